using Dozzle.Engine.Localization;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;
using Dozzle.Game;

namespace Dozzle.Desktop.Tests.Text;

public sealed class LanguageSwitchTests
{
    public static TheoryData<string> Screens => new(GameScreens.All);

    /// <summary>
    /// On every screen, a change of language in the settings reaches every text shown, at once: each is one the
    /// tables hold (so none stays English) and it is drawn in the new language.
    /// </summary>
    [Theory, MemberData(nameof(Screens))]
    public void Switching_language_at_run_time_changes_every_visible_text(string screen)
    {
        using var s = GameScreens.Open(GameContent.Locate(), screen);
        var settings = HostSettingsService.Of(s.Runtime);
        var graphics = new List<UiGraphic>();
        var problems = new List<string>();
        foreach (var language in s.Runtime.Texts.Languages)
        {
            var englishShown = Visible(s.Runtime, graphics).ToDictionary(t => t, t => t.DisplayText);
            settings.Apply(settings.Current with { Language = language.Code });
            s.Host.Frame();
            foreach (var text in Visible(s.Runtime, graphics))
            {
                // The player's own name, on the boards, is theirs in any language.
                var name = s.Runtime.Services.Get<IGameService>()?.localUserName;
                var english = string.IsNullOrEmpty(name) ? text.Text : text.Text.Replace(name, "0", StringComparison.Ordinal);
                if (!s.Runtime.Texts.Knows(english)) problems.Add($"{screen}: '{text.GameObject.Transform.Path}' \"{text.Text}\" is in no table");
                else if (text.DisplayText != s.Runtime.Texts.Translate(text.Text)) problems.Add($"{screen}: '{text.GameObject.Transform.Path}' still shows \"{text.DisplayText}\"");
            }
            if (language.Code != StringTables.English)
                Assert.Contains(englishShown, e => e.Key.DisplayText != s.Runtime.Texts.Translate(e.Key.Text) || e.Key.DisplayText != e.Value);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    static IEnumerable<UiText> Visible(GameRuntime runtime, List<UiGraphic> graphics)
    {
        DrawOrder.CollectUi(runtime, graphics);
        // What the player typed is theirs, in whatever language they wrote it.
        return graphics.OfType<UiText>().Where(t => t.DrawColor.A > 0.05f && t.Text.Trim().Length > 0 && !InTextField(t));
    }

    static bool InTextField(UiText text)
    {
        for (var t = text.GameObject.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UiTextField>() is not null) return true;
        return false;
    }

    /// <summary>The fonts draw every character of every table: none falls back to the '?' placeholder.</summary>
    [Theory]
    [InlineData("Comfortaa-Regular")]
    [InlineData("Comfortaa-Bold")]
    public void The_font_has_a_glyph_for_every_character_of_every_table(string face)
    {
        var content = GameContent.Locate();
        using var font = new SkiaFontSizes(content, face);
        var missing = new SortedSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(content.RootDirectory, "texts")))
        {
            var po = PoCatalog.Parse(File.ReadAllText(file), Path.GetFileName(file));
            var group = po.Headers.GetValueOrDefault("X-Number-Group-Separator") ?? "";
            var texts = po.Entries.SelectMany(e => e.Forms.Append(e.Id).Append(e.IdPlural ?? "")).Append(group == "U+00A0" ? "\u00a0" : group);
            foreach (var text in texts)
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value is not ('\n' or '\t') && !font.Has(rune.Value))
                        missing.Add($"{Path.GetFileName(file)}: U+{rune.Value:X4} '{rune}'");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void A_character_the_font_lacks_is_found()
    {
        using var font = new SkiaFontSizes(GameContent.Locate(), "Comfortaa-Regular");
        Assert.False(font.Has(0x4E2D)); // a Chinese character: a table in Chinese would need another font
        Assert.True(font.Has('ç'));
    }
}
