/*
 * Compares, for levels 1 to 25, the sleep amount each scene's overrides give the level controller
 * with the level table. Mismatches are gathered and reported together, but a missing scene file
 * throws at once.
 */
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The mouse is told a level's budget by the scene before the table applies it, so the two must agree.</summary>
public class StageOneBudgetTests
{
    static readonly ContentStore Content = GameContent.Locate();

    [Fact]
    public void Every_stage_one_scene_hands_the_mouse_its_table_budget()
    {
        var wrong = new List<string>();
        for (var n = 1; n <= 25; n++)
        {
            var file = $"scenes/{SceneNames.Level(n)}.json";
            var scene = JsonNode.Parse(Content.TryReadText(file) ?? throw new FileNotFoundException(file))!;
            // The last override that sets a value counts. With none the result is null, which
            // differs from any budget and is reported as "nothing".
            var told = (scene["overrides"] as JsonArray ?? [])
                .Where(o => (string?)o?["path"] == "LevelController")
                .SelectMany(o => o!["components"] as JsonArray ?? [])
                .Select(c => c?["_levelSleepAmount"]?.GetValue<int>())
                .LastOrDefault(v => v is not null);
            var budget = LevelTable.Lookup(n)!.Value.Sleep;
            if (told != budget) wrong.Add($"{SceneNames.Level(n)}: tells the mouse {told?.ToString() ?? "nothing"}, budget {budget}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
