/*
 * Checks that InputScript.Load returns either a script or an error text, with the other one null.
 * The local Load helper writes the given text to a file in a temporary folder and reads it through
 * the real loader, and the folder is disposed after each test.
 */
using Dozzle.Desktop.Scripting;

namespace Dozzle.Desktop.Tests.Scripting;

/// <summary>Reading a script of timed input: good lines become steps, a bad one is named with its line.</summary>
public sealed class InputScriptTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    (InputScript? Script, string? Error) Load(string text)
    {
        var file = _temp.File("s.txt");
        File.WriteAllText(file, text);
        return InputScript.Load(file);
    }

    [Fact]
    public void Comments_blank_lines_and_every_command_are_read()
    {
        var (script, error) = Load("""
            # a comment
            at 5 key P
            at 10 click Canvas/Pause Panel/Card/Resume Button   # paths hold spaces
            at 20 drag -6,0 -7,1 12

            at 30 call GUI GameGUI displaySkipLevel
            at 40 shot shots/one.png
            at 50 quit
            """);
        Assert.Null(error);
        // No frame has been played yet, so the steps are still waiting.
        Assert.False(script!.Finished);
    }

    [Theory]
    [InlineData("at x key P", "line 1")]
    [InlineData("key P", "expected \"at FRAME")]
    [InlineData("at 5 jump", "unknown command 'jump'")]
    [InlineData("at -1 quit", "line 1")]
    [InlineData("# fine\nat 5", "line 2")]
    public void A_bad_line_is_named(string text, string message)
    {
        var (script, error) = Load(text);
        Assert.Null(script);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_missing_script_says_so()
    {
        var (script, error) = InputScript.Load(_temp.File("none.txt"));
        // An unreadable file comes back as an error text, not as an exception.
        Assert.Null(script);
        Assert.Contains("cannot be read", error);
    }

    [Fact]
    public void The_option_takes_a_file()
    {
        Assert.Equal("s.txt", HostOptions.Parse(["--script", "s.txt"]).Options!.ScriptFile);
        Assert.Equal("--script needs a file.", HostOptions.Parse(["--script"]).Error);
    }
}
