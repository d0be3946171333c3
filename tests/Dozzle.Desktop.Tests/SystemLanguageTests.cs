/*
 * Feeds SystemLanguage.Detect a made-up environment, so the result does not depend on the machine
 * running the test.
 */
namespace Dozzle.Desktop.Tests;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", null, "de_DE.UTF-8")]
    [InlineData("fr_FR:en_GB", null, "de_DE.UTF-8", null, "fr_FR")]
    [InlineData(null, "C.UTF-8", "es_ES.UTF-8", null, "es_ES.UTF-8")]
    [InlineData(null, "POSIX", null, null, null)]
    [InlineData(null, null, "de_DE.UTF-8", "pt-BR", "pt-BR")]
    public void The_machines_language_comes_from_Windows_or_the_first_variable_that_names_one(string? language, string? all, string? lang, string? windows, string? found)
    {
        // LANGUAGE may list several languages, of which the first counts; C and POSIX name none
        // and are passed over.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LANG"] = lang };
        Assert.Equal(found, SystemLanguage.Detect(n => env.GetValueOrDefault(n), windows is null ? null : () => windows));
    }
}
