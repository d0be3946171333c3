/*
 * Opens a menu scene, gathers its buttons and lists the paths of those with no tooltip, no text
 * and no caption beside them. An empty list passes, and a failure prints the paths to mend.
 */
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>A button that is only a picture says what it does: a word on it, a caption beside it, or a tooltip.</summary>
public sealed class IconButtonTests
{
    /// <summary>
    /// Searches the whole subtree; the presence of a text component counts, not what it says.
    /// </summary>
    static bool HasText(GameObject go) =>
        go.GetComponent<UiText>() is not null || go.Transform.Children.Any(c => HasText(c.GameObject));

    /// <summary>
    /// A caption is a sibling matched by name: "PlayButton" and "Play Button" both shorten to
    /// "Play", so "Play Caption" or "Play Label" counts. A button without a parent has none.
    /// </summary>
    static bool HasCaption(GameObject go) =>
        go.Transform.Parent?.Children.Any(c => c.GameObject != go && (c.GameObject.Name.Contains("Caption") || c.GameObject.Name.Contains("Label"))
            && c.GameObject.Name.StartsWith(go.Name.Split(' ')[0].Replace("Button", ""), StringComparison.Ordinal)) ?? false;

    [Theory]
    [InlineData(SceneNames.MainMenu, null)]
    [InlineData(SceneNames.About, null)]
    [InlineData(SceneNames.Leaderboard, null)]
    [InlineData(SceneNames.StageSelectorMenu, null)]
    [InlineData("Level Selector Menu Stage 1", null)]
    [InlineData(SceneNames.Settings, null)]
    [InlineData(SceneNames.Intro, null)]
    [InlineData(SceneNames.MainMenu, "Level End Dialog")]
    public void Every_icon_button_has_a_word_a_caption_or_a_tooltip(string scene, string? template)
    {
        using var world = new MenuWorld();
        world.Open(scene);
        if (template is not null) world.Runtime.Instantiate(world.Runtime.Templates.Get(template));
        // Inactive buttons are included, so panels that start hidden are checked as well.
        var silent = world.Runtime.Scene.FindAll<UiButton>(includeInactive: true)
            .Where(b => string.IsNullOrEmpty(b.Tooltip) && !HasText(b.GameObject) && !HasCaption(b.GameObject))
            .Select(b => b.Transform.Path)
            .ToList();
        Assert.Empty(silent);
    }
}
