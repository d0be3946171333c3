/*
 * Turns each JSON file in the test output's templates folder into one theory case, spawns that
 * template into a furnished board and runs ten frames. An exception, or a log line of warning
 * level or above, fails the case.
 */
using System.Numerics;
using Dozzle.Engine.Logging;
using Dozzle.Game.Tests.Cheese;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Obstacles;

/// <summary>Every template of the shot and the board furniture builds, and its images, sounds and animations are there.</summary>
public sealed class TemplateTests
{
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "templates"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_template_builds_and_runs_without_a_complaint(string template)
    {
        using var w = new ShotWorld();
        w.Board("Templates", 4, CheeseAt(-7, -4), MouseAt(7.5f, 3.5f), Place("Explode", 0, -4));
        // The log may already hold lines from building the board. Skipping that many later leaves
        // only what the template itself caused.
        var before = w.World.LogSink.Lines.Count;
        w.Runtime.Instantiate(w.Runtime.Templates.Get(template), new Vector3(2, 2, 0));
        w.Host.RunFrames(10);

        Assert.Equal(0, w.Runtime.ExceptionCount);
        Assert.DoesNotContain(w.World.LogSink.Lines.Skip(before), l => l.Level >= LogLevel.Warning);
    }
}
