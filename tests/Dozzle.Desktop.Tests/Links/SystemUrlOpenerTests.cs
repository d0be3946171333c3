/*
 * Checks which addresses SystemUrlOpener passes to the operating system and how it judges the
 * outcome, without starting a real program. Opener builds the class under test over a fake runner
 * and an in-memory log. A test sets the fake's Answer, calls Open, then looks at the recorded runs
 * and log lines. xUnit creates a new instance for each test case, so both records start empty.
 */
using Dozzle.Desktop.Links;
using Dozzle.Engine.Logging;
using static Dozzle.Desktop.Links.SystemUrlOpener;

namespace Dozzle.Desktop.Tests.Links;

public sealed class SystemUrlOpenerTests
{
    sealed class FakeRunner : IProgramRunner
    {
        public List<(string Program, string[] Arguments, TimeSpan? Wait)> Runs { get; } = new();
        /// <summary>
        /// A null answer plays a program that did not start; the default is exit code 0 with no
        /// output.
        /// </summary>
        public Func<string, ProgramResult?> Answer { get; set; } = _ => new ProgramResult(0, "");

        public ProgramResult? Run(string program, IReadOnlyList<string> arguments, TimeSpan? wait)
        {
            // Recorded before answering, so an attempt that fails to start still counts as a run.
            Runs.Add((program, arguments.ToArray(), wait));
            return Answer(program);
        }
    }

    readonly FakeRunner _runner = new();
    readonly MemoryLogSink _log = new();

    SystemUrlOpener Opener(HostOs os) => new(new Logger(false, _log), _runner, os, ["fb", "market", "file"]);

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://example.com/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\"; rm -rf ~")]
    [InlineData("https://example.com/\nsecond")]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData("ssh://example.com/")]           // a scheme nobody configured
    [InlineData("steam://run/1")]
    [InlineData("x-unknown-handler:do-something")]
    public void Refuses_what_is_not_https_or_a_configured_app_link_and_runs_nothing(string address)
    {
        Assert.False(Opener(HostOs.Linux).Open(address));
        Assert.Empty(_runner.Runs);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(HostOs.Linux, "xdg-open")]
    [InlineData(HostOs.MacOS, "open")]
    [InlineData(HostOs.Windows, "explorer.exe")]
    public void Web_address_goes_to_the_system_opener_as_its_one_argument(HostOs os, string program)
    {
        // The ampersand and percent escapes would show any splitting or re-encoding, since the
        // argument must equal this text exactly.
        const string address = "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fexample.com&x=1";
        Assert.True(Opener(os).Open(address));
        var run = Assert.Single(_runner.Runs);
        Assert.Equal(program, run.Program);
        Assert.Equal([address], run.Arguments);
    }

    [Fact]
    public void On_linux_an_app_link_opens_only_when_an_application_is_registered_for_its_scheme()
    {
        // The query exits with 0 but prints nothing, so it is the empty output that means no
        // handler. The single recorded run shows that xdg-open was not tried.
        _runner.Answer = program => program == "xdg-mime" ? new ProgramResult(0, "") : new ProgramResult(null, "");
        Assert.False(Opener(HostOs.Linux).Open("fb://page/1"));
        Assert.Equal(["query", "default", "x-scheme-handler/fb"], Assert.Single(_runner.Runs).Arguments);

        _runner.Runs.Clear();
        _runner.Answer = program => program == "xdg-mime" ? new ProgramResult(0, "facebook.desktop\n") : new ProgramResult(null, "");
        Assert.True(Opener(HostOs.Linux).Open("fb://page/1"));
        Assert.Equal("xdg-open", _runner.Runs[^1].Program);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void On_macos_the_exit_code_of_open_says_whether_an_app_took_the_link(int exitCode, bool opened)
    {
        _runner.Answer = _ => new ProgramResult(exitCode, "");
        Assert.Equal(opened, Opener(HostOs.MacOS).Open("market://details?id=x"));
        // The exit code exists only once the program has ended, so this run must carry a wait.
        Assert.NotNull(Assert.Single(_runner.Runs).Wait);
    }

    [Fact]
    public void An_opener_that_will_not_start_is_reported_not_thrown()
    {
        _runner.Answer = _ => null;
        Assert.False(Opener(HostOs.Linux).Open("https://example.com/"));
        Assert.Contains(_log.Lines, l => l.Message.Contains("did not start"));
    }
}
