/*
 * Checks translation that starts from finished English text: "Best Score:12000" has to be matched
 * to the entry "Best Score:{0}", its number taken out, and both written the language's way. Tables
 * builds a world from an English template, a German table and a nearly empty French one. The tests
 * then switch language with Use, read through Translate, and look in the world's log for reports.
 * What has no translation stays in English.
 */
using Dozzle.Engine.Localization;

namespace Dozzle.Engine.Tests.Localization;

public sealed class StringTablesTests
{
    /// <summary>
    /// The template lists the English texts the game knows, with empty translations because each id
    /// is its own English. That list lets a known text without a translation be told apart from a
    /// name such as Alice. The "as written" note keeps numbers ungrouped, and the "month" context
    /// holds the names used in dates.
    /// </summary>
    const string Template = """
        msgid ""
        msgstr "Language: en\n"

        msgid "Play"
        msgstr ""

        msgid "Settings"
        msgstr ""

        msgid "Best Score:{0}"
        msgstr ""

        msgid "Level {0}"
        msgstr ""

        msgid "The best replay of {0} cannot be played."
        msgstr ""

        #. count: {1}
        msgid "You've watched {0} of {1} Ads"
        msgid_plural "You've watched {0} of {1} Ads"
        msgstr[0] ""
        msgstr[1] ""

        msgid "{0} %"
        msgstr ""

        msgid "Top 10 Scores:"
        msgstr ""

        #. as written
        msgid "{0} x {1}"
        msgstr ""

        msgctxt "month"
        msgid "Jan"
        msgstr ""
        """;

    // Settings is left out on purpose: a text the table lacks.
    const string German = """
        # a comment
        msgid ""
        msgstr ""
        "Language: de\n"
        "X-Language-Name: Deutsch\n"
        "Plural-Forms: nplurals=2; plural=(n != 1);\n"
        "X-Number-Group-Separator: .\n"
        "X-Number-Decimal-Separator: ,\n"
        "X-Date-Format: {d}. {MMM}, {HH}:{mm}\n"

        msgid "Play"
        msgstr "Spielen"

        msgid "Best Score:{0}"
        msgstr "Bestwert:{0}"

        msgid "Level {0}"
        msgstr "Level {0}"

        msgid "The best replay of {0} cannot be played."
        msgstr "Die beste Wiederholung von {0} kann nicht abgespielt werden."

        #. count: {1}
        msgid "You've watched {0} of {1} Ads"
        msgid_plural "You've watched {0} of {1} Ads"
        msgstr[0] "{0} von {1} Werbung"
        msgstr[1] "{0} von {1} Werbungen"

        msgid "{0} %"
        msgstr "{0} %"

        msgid "Top 10 Scores:"
        msgstr "Top 10:"

        #. as written
        msgid "{0} x {1}"
        msgstr "{0} × {1}"

        msgctxt "month"
        msgid "Jan"
        msgstr "Jan."
        """;

    /// <summary>
    /// The French table has only its own name, so it can be listed and chosen but translates
    /// nothing. The caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld World, StringTables Texts) Tables(string german = German)
    {
        var world = new TestWorld(("texts/texts.pot", Template), ("texts/de.po", german), ("texts/fr.po", "msgid \"\"\nmsgstr \"X-Language-Name: Français\\n\"\n"));
        return (world, world.Runtime.Texts);
    }

    /// <summary>
    /// In "2 of 1 Ads" the count is {1}, so 1 picks "Werbung" and 3 picks "Werbungen", whatever {0}
    /// is. The score list is handled in pieces: its heading is translated, Alice passes through and
    /// 1200 becomes 1.200. 1280 x 720 stays ungrouped because its entry says so, and Box must not
    /// be taken for "{0} x {1}" merely because it holds an x.
    /// </summary>
    [Theory]
    [InlineData("Play", "Spielen")]
    [InlineData("Best Score:12000", "Bestwert:12.000")]
    [InlineData("The best replay of Level 7 cannot be played.", "Die beste Wiederholung von Level 7 kann nicht abgespielt werden.")]
    [InlineData("You've watched 2 of 1 Ads", "2 von 1 Werbung")]
    [InlineData("You've watched 2 of 3 Ads", "2 von 3 Werbungen")]
    [InlineData("Top 10 Scores:\n\nAlice\t1200", "Top 10:\n\nAlice\t1.200")]
    [InlineData("4 Jan, 13:05", "4. Jan., 13:05")]
    [InlineData("1234", "1.234")]
    [InlineData("1280 x 720", "1280 × 720")]
    [InlineData("Alice", "Alice")]
    [InlineData("Box", "Box")]
    public void Texts_are_looked_up_by_their_English_with_numbers_written_the_languages_way(string english, string shown)
    {
        var (world, texts) = Tables();
        using var _ = world;
        // Before a language is chosen the text comes back unchanged, its numbers ungrouped too.
        Assert.Equal(english, texts.Translate(english));
        texts.Use("de");
        Assert.Equal(shown, texts.Translate(english));
    }

    [Fact]
    public void A_text_the_language_lacks_is_shown_in_English_and_reported_once()
    {
        var (world, texts) = Tables();
        using var _ = world;
        texts.Use("de");
        Assert.Equal("Settings", texts.Translate("Settings"));
        // Going to French and back makes German current a second time; the record of what was
        // already reported has to outlast that switch, or Settings would be logged twice.
        texts.Use("fr");
        texts.Use("de");
        Assert.Equal("Settings", texts.Translate("Settings"));
        Assert.Equal("Alice", texts.Translate("Alice"));
        var reports = world.LogSink.Lines.Select(l => l.Message).Where(l => l.Contains("Settings", StringComparison.Ordinal)).ToList();
        Assert.Single(reports);
        Assert.Contains("texts/de.po", reports[0], StringComparison.Ordinal);
        // Alice is not in the template, so it counts as plain data and not as a missing
        // translation.
        Assert.DoesNotContain(world.LogSink.Lines, l => l.Message.Contains("Alice", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_language_changes_the_version_and_every_lookup()
    {
        var (world, texts) = Tables();
        using var _ = world;
        var before = texts.Version;
        texts.Use("de");
        Assert.Equal("Spielen", texts.Translate("Play"));
        // Only a difference is required, not a higher number; anything that compares versions
        // should test for inequality.
        Assert.NotEqual(before, texts.Version);
        texts.Use("en");
        Assert.Equal("Play", texts.Translate("Play"));
        Assert.Equal("Level 12", texts.Translate("Level 12"));
    }

    /// <summary>
    /// Region and encoding are ignored, and so is case: de_AT.UTF-8 and DE both find "de". A null
    /// code means no table fits.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8", "de")]
    [InlineData("fr-CA", "fr")]
    [InlineData("DE", "de")]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("", null)]
    public void The_machines_language_finds_its_table(string locale, string? code)
    {
        var (world, texts) = Tables();
        using var _ = world;
        Assert.Equal(code, texts.Match(locale));
        texts.SystemLanguage = locale;
        // An empty code asks for the machine's language, so SystemLanguage has to be set first;
        // without a match the result is "en".
        texts.Use("");
        Assert.Equal(code ?? "en", texts.Language);
    }

    [Fact]
    public void The_languages_are_English_then_every_table_by_its_own_name()
    {
        var (world, texts) = Tables();
        using var _ = world;
        // English comes first although it has no table of its own here; the other names are read
        // from each table's X-Language-Name header.
        Assert.Equal(["English", "Deutsch", "Français"], texts.Languages.Select(l => l.Name));
    }

    [Fact]
    public void A_damaged_table_is_reported_and_what_can_be_read_still_counts()
    {
        // Two separate faults are planted: the quotes around one translation are removed, and the
        // plural rule gets an operator it cannot parse. Each must be reported without costing the
        // entries that are intact.
        var (world, texts) = Tables(German.Replace("msgstr \"Spielen\"", "msgstr Spielen", StringComparison.Ordinal)
            .Replace("nplurals=2; plural=(n != 1);", "nplurals=2; plural=(n !! 1);", StringComparison.Ordinal));
        using var _ = world;
        texts.Use("de");
        Assert.Equal("Bestwert:5", texts.Translate("Best Score:5"));
        // The entry with the damaged line has lost its translation, so its English is shown.
        Assert.Equal("Play", texts.Translate("Play"));
        Assert.Contains(world.LogSink.Lines, l => l.Message.Contains("texts/de.po:", StringComparison.Ordinal) && l.Message.Contains("msgstr Spielen", StringComparison.Ordinal));
        Assert.Contains(world.LogSink.Lines, l => l.Message.Contains("plural rule", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_table_leaves_the_game_in_English()
    {
        var (world, texts) = Tables();
        using var _ = world;
        // The file goes only after the world has been built, so Use itself has to cope with a
        // table that is no longer there. It reports the path and leaves the language at "en".
        File.Delete(Path.Combine(world.Root, "texts", "de.po"));
        texts.Use("de");
        Assert.Equal("en", texts.Language);
        Assert.Equal("Play", texts.Translate("Play"));
        Assert.Contains(world.LogSink.Lines, l => l.Message.Contains("no table texts/de.po", StringComparison.Ordinal));
    }
}
