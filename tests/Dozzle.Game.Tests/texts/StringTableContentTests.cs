/*
 * Checks the shipped text tables from two sides. Read parses the translation files directly, to
 * compare them entry by entry with the English template, while Tables starts a runtime on the
 * game's content and gives its StringTables, through which the other tests look up or translate
 * texts as shown. The scene test walks the JSON of scenes and templates for texts the tables lack.
 * The rest fix the wording for plurals, nested messages, numbers and dates in a chosen language,
 * which Use must set before Translate is called.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dozzle.Engine.Localization;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.Texts;

/// <summary>The shipped tables: complete in every language, and holding every text the scenes and templates show.</summary>
public sealed partial class StringTableContentTests
{
    /// <summary>
    /// Each code serves both as the name of a .po file and as the argument of Use. English is not
    /// among them, since its texts are the template itself.
    /// </summary>
    static readonly string[] Translations = ["de", "fr", "es", "pt_BR"];

    public static TheoryData<string> Languages => new(Translations);

    /// <summary>
    /// Each call starts its own runtime, so a language chosen in one test does not carry over to
    /// another.
    /// </summary>
    static (StringTables Texts, MemoryLogSink Log) Tables()
    {
        var log = new MemoryLogSink();
        var runtime = new GameRuntime(new RuntimeOptions { Content = GameContent.Locate(), Log = new Logger(true, log) });
        return (runtime.Texts, log);
    }

    static PoCatalog Read(string file) =>
        PoCatalog.Parse(File.ReadAllText(Path.Combine(GameContent.Locate().RootDirectory, "texts", file)), file);

    [Theory, MemberData(nameof(Languages))]
    public void Every_English_text_is_translated_with_the_same_arguments(string code)
    {
        var english = Read("texts.pot");
        var table = Read(code + ".po");
        Assert.Empty(table.Problems);
        Assert.True(table.Headers.ContainsKey("Plural-Forms") && table.Headers.ContainsKey("X-Language-Name"), $"{code}.po lacks its plural rule or its name");
        var problems = new List<string>();
        foreach (var e in english.Entries)
        {
            // An entry is found by its text and context together, so the same English words in two
            // contexts need two translations.
            var t = table.Find(e.Id, e.Context);
            if (t is not { IsTranslated: true }) { problems.Add($"not translated: \"{e.Id}\""); continue; }
            // A plain text needs one form and a counted one exactly two, which suits the four
            // languages listed; one with three plural forms would fail here.
            if ((e.IdPlural is null) != (t.IdPlural is null) || t.Forms.Count != (e.IdPlural is null ? 1 : 2)) problems.Add($"plural forms differ: \"{e.Id}\"");
            // Each form must hold the arguments of the English singular and plural taken together:
            // for "{0} report waits" and "{0} reports wait" that is {0}, so a singular that spells
            // out "one" fails. Sorting leaves the translator free to change their order.
            var wanted = Arguments(e.Id).Union(Arguments(e.IdPlural ?? "")).Order().ToList();
            foreach (var form in t.Forms)
                if (!Arguments(form).Order().SequenceEqual(wanted)) problems.Add($"arguments differ: \"{e.Id}\" -> \"{form}\"");
        }
        // The other way round: a translation whose English text was changed or dropped would
        // otherwise stay behind unnoticed.
        foreach (var t in table.Entries)
            if (english.Find(t.Id, t.Context) is null) problems.Add($"not an English text of the game: \"{t.Id}\"");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static IEnumerable<string> Arguments(string text) => Argument().Matches(text).Select(m => m.Value).Distinct();

    /// <summary>
    /// Matches a single digit in braces, {0} to {9}; an argument of two digits or with a format
    /// would not be seen.
    /// </summary>
    [GeneratedRegex(@"\{\d\}")]
    private static partial Regex Argument();

    /// <summary>
    /// Takes a whole run of digits, so 2 and 21 both become one "#" and only the wording is left to
    /// compare.
    /// </summary>
    [GeneratedRegex(@"\d+")]
    private static partial Regex Digit();

    [Fact]
    public void Every_text_of_every_scene_and_template_is_in_the_tables()
    {
        var (texts, _) = Tables();
        var root = GameContent.Locate().RootDirectory;
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(root, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(root, "templates"), "*.json")))
        {
            if (Path.GetFileNameWithoutExtension(file) == "Host Test") continue; // the desktop host's own test screen
            foreach (var text in Shown(JsonNode.Parse(File.ReadAllText(file))))
                if (!texts.Knows(text)) missing.Add($"{Path.GetFileName(file)}: \"{text}\"");
        }
        // Gathers what is missing from all the files before failing, so one run shows the whole
        // list.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }

    /// <summary>
    /// Walks the whole tree and yields the strings under the three keys that hold shown text. A
    /// null node or a plain value matches no case and ends the walk there.
    /// </summary>
    static IEnumerable<string> Shown(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    // The "or"s belong to the pattern on key, so the string test applies to all
                    // three names. A "Text" that holds an object gives nothing here but is still
                    // walked below.
                    if (key is "Text" or "Tooltip" or "tipText" && value is JsonValue v && v.TryGetValue<string>(out var s)) yield return s;
                    foreach (var inner in Shown(value)) yield return inner;
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var inner in Shown(item)) yield return inner;
                break;
        }
    }

    [Theory]
    [InlineData("de", "Belohnung in 0 Sekunden", "Belohnung in 1 Sekunde", "Belohnung in 2 Sekunden", "Belohnung in 5 Sekunden", "Belohnung in 21 Sekunden")]
    [InlineData("fr", "Récompense dans 0 seconde", "Récompense dans 1 seconde", "Récompense dans 2 secondes", "Récompense dans 5 secondes", "Récompense dans 21 secondes")]
    [InlineData("es", "Recompensa en 0 segundos", "Recompensa en 1 segundo", "Recompensa en 2 segundos", "Recompensa en 5 segundos", "Recompensa en 21 segundos")]
    [InlineData("pt_BR", "Recompensa em 0 segundo", "Recompensa em 1 segundo", "Recompensa em 2 segundos", "Recompensa em 5 segundos", "Recompensa em 21 segundos")]
    [InlineData("en", "Reward in 0", "Reward in 1", "Reward in 2", "Reward in 5", "Reward in 21")]
    public void Counts_of_0_1_2_5_and_21_take_each_languages_plural_forms(string code, params string[] shown)
    {
        var (texts, _) = Tables();
        texts.Use(code);
        // The translator gets the finished English text and has to find the number in it. Zero
        // tells the languages apart: singular in French and Brazilian Portuguese, plural in German
        // and Spanish.
        Assert.Equal(shown, new[] { 0, 1, 2, 5, 21 }.Select(n => texts.Translate($"Reward in {n}")));
        // The count that picks the form need not be the first number.
        var ads = new[] { 1, 2, 21 }.Select(n => Digit().Replace(texts.Translate($"You've watched 0 of {n} Ads"), "#")).ToList();
        // The first number is 0 in all three texts, so a form picked by it would read alike
        // throughout; the wording must differ between 1 and 2 and agree between 2 and 21.
        if (code != "en") Assert.True(ads[0] != ads[1] && ads[1] == ads[2], string.Join(" | ", ads));
        var waiting = new[] { 0, 1, 2, 5, 21 }.Select(n => Digit().Replace(texts.Translate(StringTables.Plural("{0} report waits", "{0} reports wait", n)), "#")).ToList();
        // Marks with 0 the counts worded like 1. English, German and Spanish give 1,0,1,1,1;
        // French and Brazilian Portuguese word 0 like 1 and give 0,0,1,1,1.
        Assert.Equal(code is "en" or "de" or "es" ? [1, 0, 1, 1, 1] : new[] { 0, 0, 1, 1, 1 }, waiting.Select(w => w == waiting[1] ? 0 : 1));
    }

    [Theory]
    [InlineData("de", "Dein Fortschritt konnte nicht gespeichert werden: die Festplatte ist voll. Er bleibt erhalten, bis du das Spiel beendest; schaffe etwas Platz und drück „Erneut speichern“.")]
    [InlineData("pt_BR", "Não foi possível salvar seu progresso: o disco está cheio. Ele fica guardado até você sair; libere espaço e aperte “Salvar de novo”.")]
    public void A_message_built_from_the_stores_reason_is_in_the_language_through_and_through(string code, string shown)
    {
        var (texts, _) = Tables();
        texts.Use(code);
        // The reason sits inside the sentence, so both must be translated: a lookup of the outer
        // text alone would leave "the disk is full" in English.
        Assert.Equal(shown, texts.Translate(ProgressTexts.notSaved("the disk is full")));
    }

    [Theory]
    [InlineData("de", "Bestwert:12.300", "4. Jan., 13:05")]
    [InlineData("fr", "Record : 12\u00a0300", "4 janv., 13:05")]
    [InlineData("es", "Récord:12.300", "4 ene, 13:05")]
    [InlineData("pt_BR", "Recorde:12.300", "4 de jan., 13:05")]
    [InlineData("en", "Best Score:12300", "4 Jan, 13:05")]
    public void Scores_and_dates_are_written_the_languages_way(string code, string score, string date)
    {
        var (texts, _) = Tables();
        texts.Use(code);
        // The game writes 12300 without grouping; the separator comes with the translation, and
        // English keeps the digits as they are.
        Assert.Equal(score, texts.Translate("Best Score:12300"));
        Assert.Equal(date, texts.Translate("4 Jan, 13:05"));
        // Four digits stay together in Spanish, five are grouped.
        if (code == "es") Assert.Equal(("1200", "12.000"), (texts.Translate("1200"), texts.Translate("12000")));
    }
}
