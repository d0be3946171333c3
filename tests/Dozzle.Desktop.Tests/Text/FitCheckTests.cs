/*
 * Opens each named screen of the headless game once, then measures its texts with Skia alone in
 * each language, window size and text size. Screen.Check switches those settings on the same
 * runtime and returns what ScreenFit finds. A second test lengthens one German translation in a
 * copied content folder, to prove that the check can fail.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Game;

namespace Dozzle.Desktop.Tests.Text;

/// <summary>
/// Every screen, dialog and tip, in every language, at the two window sizes the game is most often played at and
/// every text size: each text fits its box by the layout's own rules and none overlaps another.
/// </summary>
public sealed class FitCheckTests
{
    static readonly (int Width, int Height)[] Sizes = [(1280, 720), (800, 450)];
    static readonly ContentStore Content = GameContent.Locate();

    public static TheoryData<string> Screens => new(GameScreens.All);

    [Theory, MemberData(nameof(Screens))]
    public void Every_text_fits_in_every_language_and_size(string screen)
    {
        using var fonts = new Fonts(Content);
        using var s = GameScreens.Open(Content, screen);
        var problems = new List<string>();
        foreach (var language in s.Runtime.Texts.Languages)
            foreach (var size in Sizes)
                foreach (var textSize in HostSettings.TextSizes)
                {
                    problems.AddRange(s.Check(fonts.Fit, language.Code, size, textSize));
                    // Guards against an empty pass: with no text laid out, the problem list would
                    // be empty too. Checked is set anew by each Check, so it is tested for each
                    // combination.
                    Assert.True(fonts.Fit.Checked > 0, $"{screen} shows no text to check");
                }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_translation_made_too_long_fails_the_check_and_names_the_text()
    {
        using var folder = new TempFolder();
        GameScreens.Copy(Content.RootDirectory, folder.Path);
        var po = Path.Combine(folder.Path, "texts", "de.po");
        var text = File.ReadAllText(po);
        // Replace leaves the text as it was if this exact entry is absent, and the last assertion
        // then fails.
        text = text.Replace("msgid \"Scores\"\nmsgstr \"Punkte\"", "msgid \"Scores\"\nmsgstr \"Punkte, Ränge und Bestenlisten aller Spieler aus der ganzen weiten Welt\"", StringComparison.Ordinal);
        File.WriteAllText(po, text);
        var content = GameContent.Open(folder.Path);
        using var fonts = new Fonts(content);
        using var s = GameScreens.Open(content, "Main Menu");

        // The copied content fits in English first, which ties the later overflow to German at the
        // smaller size.
        Assert.Empty(s.Check(fonts.Fit, "en", (1280, 720)));
        var problems = s.Check(fonts.Fit, "de", (800, 450));
        Assert.Contains(problems, p => p.Contains("Punkte, Ränge", StringComparison.Ordinal) && p.Contains("overflows", StringComparison.Ordinal));
    }

    sealed class Fonts : IDisposable
    {
        readonly SkiaFontSizes _regular, _bold;

        public Fonts(ContentStore content)
        {
            _regular = new SkiaFontSizes(content, "Comfortaa-Regular");
            _bold = new SkiaFontSizes(content, "Comfortaa-Bold");
            Fit = new ScreenFit(_regular, _bold);
        }

        public ScreenFit Fit { get; }

        public void Dispose()
        {
            _regular.Dispose();
            _bold.Dispose();
        }
    }
}
