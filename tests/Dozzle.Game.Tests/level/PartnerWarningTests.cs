/*
 * Builds levels from the shared fixture pieces with one partner left out or stripped, then loads
 * them and plays one missed shot. The warning must match word for word, and the shot must still be
 * counted without an exception.
 */
using Dozzle.Engine.Logging;
using static Dozzle.Game.Tests.Fixtures;

namespace Dozzle.Game.Tests.Level;

/// <summary>A level whose GUI partners are missing still loads and plays, and each component that looked says so in every build.</summary>
public sealed class PartnerWarningTests : IDisposable
{
    readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rows cover different ways to be missing: no tagged object, a tagged object without the
    /// component, no object at a path, and no component on the seeker itself. The last row cuts the
    /// AudioSource out by exact text, so it depends on how MouseObject is written.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Scene(Db, Controller(4), MouseObject, Meter, CheeseObject),
            "Level 5: LevelController on 'LevelController' found no object tagged GUI (No GUI found)" },
        { Scene(Db, Controller(4), """{ "name": "GUI", "tag": "GUI" }""", MouseObject, Meter, CheeseObject),
            "Level 5: LevelController on 'LevelController' found no GameGUI on 'GUI', the object tagged GUI (No GUI found)" },
        { Scene(Db, Controller(4), Gui, MouseObject, CheeseObject),
            "Level 5: GameGUI on 'GUI' found no object at '!GUI/SleepRemaining' (No Sleep Remaining Script)" },
        { Scene(Db, Controller(4), Gui, MouseObject.Replace("""{ "type": "AudioSource" }, """, ""), Meter, CheeseObject),
            "Level 5: DozzleController on 'Dozzle' found no AudioSource on its own object" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_missing_partner_is_a_warning_naming_scene_seeker_and_what_it_sought(string level, string warning)
    {
        // Set before the load, so that warnings logged while the level starts are covered too.
        _world.Runtime.Log.DebugEnabled = false; // a release build says it too
        _world.Load("Level 5", level);
        _world.Host.Frame();
        var budget = _world.Controller.curSleepAmount;
        // The shot runs the code that would use the missing partner, not just the search for it.
        _world.Controller.moveStart(1);
        _world.Controller.moveEnd(false, P(0, 0));
        _world.Host.RunFrames(5);

        Assert.Contains((LogLevel.Warning, warning), _world.LogSink.Lines);
        Assert.Equal(budget - 1, _world.Controller.curSleepAmount); // the shot still counted
        Assert.Equal(0, _world.Runtime.ExceptionCount);
    }
}
