/*
 * Loads small level scenes, put together from JSON parts, and checks which ones the scene loader
 * refuses and with what message. Each broken scene is a complete one with a part left out, added
 * or edited as text; it is written into a GameWorld and loaded by name. The other tests hold the
 * opposite side: complete levels load, and scenes that are not levels may lack the same parts.
 */
using static Dozzle.Game.Tests.Fixtures;

namespace Dozzle.Game.Tests.Level;

/// <summary>A level scene that lacks a partner its components look up, or has a solid object off the board, is refused by name.</summary>
public sealed class LevelSceneValidatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no scene file, error or log line
    /// carries over from one case to the next.
    /// </summary>
    readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    const string SecondMouse = """{ "name": "Dozzle", "tag": "Dozzle", "components": [ { "type": "DozzleController" } ] }""";
    /// <summary>
    /// POS must be replaced by two numbers before use; until then the text is not valid JSON.
    /// </summary>
    const string Wall = """{ "name": "Wall", "tag": "Obstacle", "position": [POS], "components": [ { "type": "BoxCollider2D" } ] }""";
    const string Marker = """{ "name": "Marker", "position": [12, 0] }""";

    /// <summary>
    /// Drops a part by comparing its text, so the argument must equal the part exactly.
    /// Controller(4) works because it yields the same text on each call.
    /// </summary>
    static string Without(string part) => Scene(new[] { Db, Controller(4), Gui, MouseObject, Meter, CheeseObject }.Where(p => p != part).ToArray());
    static string With(params string[] extra) => Scene(new[] { Db, Controller(4), Gui, MouseObject, Meter, CheeseObject }.Concat(extra).ToArray());

    /// <summary>
    /// Each row holds the level's name, its scene and the full message. Many rows edit the JSON
    /// with Replace, which does nothing when the text is not found: a change to the spelling of a
    /// fixture can leave a scene unbroken and make its row fail.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "Level 3", Without(Db), "Level 3: no object tagged DB" },
        { "Level 3", With(Db.Replace("\"DB\", \"tag\"", "\"DB2\", \"tag\"")), "Level 3: two objects tagged DB" },
        { "Level 4", Scene(Db.Replace("ResourcesAndPlayerPrefs", "GameGUI").Replace("\"DB\", \"tag\"", "\"Store\", \"tag\""), Controller(4), Gui, MouseObject, Meter, CheeseObject),
            "Level 4: object 'Store' tagged DB has no ResourcesAndPlayerPrefs" },
        { "Level 12", With(SecondMouse), "Level 12: two objects tagged Dozzle" },
        { "Level 12", Without(MouseObject), "Level 12: no object tagged Dozzle" },
        { "Level 12", Without(MouseObject).Replace("\"objects\": [ ", "\"objects\": [ " + MouseObject.Replace("\"name\": \"Dozzle\"", "\"name\": \"Mouse\"") + ", "),
            "Level 12: the object tagged Dozzle is named 'Mouse', not 'Dozzle'" },
        { "Level 5", Without(Controller(4)), "Level 5: no object named LevelController" },
        { "Level 5", Without(CheeseObject), "Level 5: no object tagged Cheese" },
        // A made level is held to the same checks.
        { "Made 3fa9", Without(CheeseObject), "Made 3fa9: no object tagged Cheese" },
        { "Level 5", With(CheeseObject), "Level 5: two objects tagged Cheese" },
        { "Level 6", With(Wall.Replace("POS", "9.6, 0")), "Level 6: object 'Wall' at (9.6, 0) is off the board" },
        { "Level 6", With(Wall.Replace("POS", "0, -5.7")), "Level 6: object 'Wall' at (0, -5.7) is off the board" },
        { "Level 1", With(Wall.Replace("POS", "0, 0").Replace("\"position\"", "\"scale\": [0, 1], \"position\"")),
            "Level 1: object 'Wall': field 'scale': 0 is outside 0.01 to 50" },
        { "Level 1", With(Wall.Replace("POS", "0, 0").Replace("\"position\"", "\"scale\": [1, 900], \"position\"")),
            "Level 1: object 'Wall': field 'scale': 900 is outside 0.01 to 50" },
        { "Level 2", With(Wall.Replace("POS", "0, 0").Replace("\"BoxCollider2D\"", "\"BoxCollider2D\", \"Size\": [10000, 1]")),
            "Level 2: object 'Wall': field 'BoxCollider2D.Size': 10000 is outside 0.01 to 50" },
        { "Level 2", With(Wall.Replace("POS", "0, 0").Replace("\"BoxCollider2D\"", "\"CircleCollider2D\", \"Radius\": 0")),
            "Level 2: object 'Wall': field 'CircleCollider2D.Radius': 0 is outside 0.01 to 50" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_broken_level_is_refused_with_a_message_naming_the_level_and_the_object(string level, string json, string message)
    {
        _world.Write($"scenes/{level}.json", json);
        // A refused level makes LoadNow return false instead of throwing; the reason is then in
        // LastError and also in the log.
        Assert.False(_world.Runtime.Scenes.LoadNow(level));
        Assert.Equal(message, _world.Runtime.Scenes.LastError);
        Assert.True(_world.LogSink.Contains(message));
    }

    [Theory]
    [InlineData("Level 6")]
    [InlineData("Main Menu")]
    public void A_complete_level_with_objects_on_the_board_loads(string name)
    {
        // An edge on the board's rim, a wall near it, and an object with no collider far off are all fine.
        _world.Load(name, With(Wall.Replace("POS", "8.89, 5.2"), Marker));
        // The rim lies between the accepted and the refused places: a wall at x 8.89 loads here,
        // while one at 9.6 is refused above. The marker at x 12 passes as it has no collider.
        Assert.Equal(name, _world.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Scenes_that_are_not_levels_are_not_checked()
    {
        // Neither scene has a mouse, a cheese or a controller. Level Base shows that a name
        // starting with "Level" is not enough to be checked as a level.
        _world.Load("Main Menu", Scene(Db));
        _world.Load("Level Base", Scene(Gui));
        Assert.Equal("Level Base", _world.Runtime.Scenes.ActiveSceneName);
    }
}
