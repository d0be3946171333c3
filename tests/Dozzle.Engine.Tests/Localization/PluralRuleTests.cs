/*
 * Checks that a gettext Plural-Forms header is parsed into a rule that maps a count to a form
 * index, and that a bad header yields null and a reason instead.
 */
using Dozzle.Engine.Localization;

namespace Dozzle.Engine.Tests.Localization;

public sealed class PluralRuleTests
{
    /// <summary>
    /// Traced for 21: it is not 1, and 21%10 is 1, outside 2 to 4, so the form is 2. For 2 the
    /// middle test holds and gives 1.
    /// </summary>
    const string Polish = "nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";

    [Theory]
    [InlineData("nplurals=2; plural=(n != 1);", new[] { 1, 0, 1, 1, 1 })]
    [InlineData("nplurals=2; plural=(n > 1);", new[] { 0, 0, 1, 1, 1 })]
    [InlineData("nplurals=1; plural=0;", new[] { 0, 0, 0, 0, 0 })]
    [InlineData(Polish, new[] { 2, 0, 1, 2, 2 })]
    public void Counts_0_1_2_5_and_21_take_the_rules_forms(string header, int[] forms)
    {
        var rule = PluralRule.Parse(header, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(forms, new long[] { 0, 1, 2, 5, 21 }.Select(rule.FormOf));
    }

    /// <summary>
    /// The rows are a broken expression, a missing plural, a missing nplurals and a conditional
    /// without its else branch.
    /// </summary>
    [Theory]
    [InlineData("nplurals=2; plural=(n != ;")]
    [InlineData("nplurals=2;")]
    [InlineData("plural=(n != 1);")]
    [InlineData("nplurals=2; plural=n ? 1;")]
    public void A_rule_that_does_not_parse_is_refused_with_a_reason(string header)
    {
        Assert.Null(PluralRule.Parse(header, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void A_form_beyond_the_languages_forms_is_kept_within_them()
    {
        // The expression yields 7 for a count of 7, but two forms allow only 0 and 1, so the last
        // one is taken.
        var rule = PluralRule.Parse("nplurals=2; plural=n;", out _)!;
        Assert.Equal(1, rule.FormOf(7));
    }
}
