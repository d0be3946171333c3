/*
 * Checks the reading of PO translation text, first with one catalog that mixes the format's
 * features, then with small broken ones. Parse returns a catalog either way: what it could not
 * read is listed in Problems, so the tests look there rather than expect an exception.
 */
using Dozzle.Engine.Localization;

namespace Dozzle.Engine.Tests.Localization;

public sealed class PoCatalogTests
{
    [Fact]
    public void Entries_headers_plurals_contexts_and_continued_strings_are_read()
    {
        // Quoted strings on following lines are joined to the one before, so the id split over
        // three lines is looked up as a single text.
        var po = PoCatalog.Parse("""
            msgid ""
            msgstr ""
            "Language: fr\n"
            "Plural-Forms: nplurals=2; plural=(n > 1);\n"

            #: a reference
            msgid ""
            "Two \"quoted\"\n"
            "lines"
            msgstr "Deux \"lignes\"\nà la suite"
            msgctxt "month"
            msgid "May"
            msgstr "mai"

            #, fuzzy
            msgid "Unsure"
            msgstr "Pas sûr"

            #. count: {1}
            msgid "{0} of {1} Ad"
            msgid_plural "{0} of {1} Ads"
            msgstr[0] "{0} pub sur {1}"
            msgstr[1] "{0} pubs sur {1}"
            """, "fr.po");

        Assert.Empty(po.Problems);
        Assert.Equal("fr", po.Headers["Language"]);
        Assert.Equal("Deux \"lignes\"\nà la suite", po.Find("Two \"quoted\"\nlines")!.Forms[0]);
        Assert.Equal("mai", po.Find("May", "month")!.Forms[0]);
        // The context is part of the key: "May" exists only under "month" and is not found without
        // it.
        Assert.Null(po.Find("May"));
        // An entry marked fuzzy is left out, as an unconfirmed translation, without being listed
        // as a problem.
        Assert.Null(po.Find("Unsure"));
        var plural = po.Find("{0} of {1} Ad")!;
        Assert.Equal("{0} of {1} Ads", plural.IdPlural);
        Assert.Equal(["{0} pub sur {1}", "{0} pubs sur {1}"], plural.Forms);
        // The "count: {1}" comment names the placeholder whose number picks the plural form; here
        // that is the total, not {0}.
        Assert.Equal("{1}", plural.CountArg);
    }

    /// <summary>
    /// Lines count from 1, and the number is part of the expected text in the first three rows.
    /// Contains is used because one bad line may lead to further problems.
    /// </summary>
    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b", "2: cannot read")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\"\\q\"", "3: a string that belongs to nothing")]
    [InlineData("msgid \"a\"\nmsgxyz \"b\"", "2: unknown keyword")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"c\"", "is given twice")]
    public void A_line_that_cannot_be_read_is_named_with_its_number(string text, string problem)
    {
        var po = PoCatalog.Parse(text, "x.po");
        Assert.Contains(po.Problems, p => p.Contains(problem, StringComparison.Ordinal) && p.StartsWith("x.po:", StringComparison.Ordinal));
    }
}
