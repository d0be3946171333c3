/*
 * Checks that dynamic code is off in two places: the runtime configuration beside the tests, and
 * the startup trace of the game run as a child process. Only the second check needs a display.
 */
using System.Text.Json;

namespace Dozzle.Desktop.Tests.Window;

/// <summary>
/// The game emits no code at run time: the runtime's freeing of emitted methods crashed the Windows build under
/// Wine, and compiling them cost the first frame.
/// </summary>
[Collection("Window")]
public sealed class GeneratedCodeTests
{
    [Fact]
    public void TheBuildTurnsDynamicCodeOff()
    {
        var config = Path.Combine(AppContext.BaseDirectory, "Dozzle.Desktop.runtimeconfig.json");
        using var json = JsonDocument.Parse(File.ReadAllText(config));
        var setting = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties")
            .GetProperty("System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported");
        // Only the JSON literal false passes, not the string "false"; a missing property makes
        // GetProperty throw.
        Assert.Equal(JsonValueKind.False, setting.ValueKind);
    }

    [WindowFact]
    public void TheMainMenuStartsWithoutEmittingAMethod()
    {
        using var temp = new TempFolder();
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["DOZZLE_STARTUP_TRACE"] = "1" },
            "--screenshot", temp.File("out.png"), "--frames", "30", "--data-dir", temp.File("data"), "--scene", "Main Menu");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("startup dynamic code supported: False", run.Output);
        var steps = run.Output.Split('\n').Where(l => l.StartsWith("startup ", StringComparison.Ordinal) && l.Contains("emitted methods")).ToList();
        // Assert.All passes on an empty list, so these two lines first prove that the trace covers
        // both the first drawn frame and the shutdown.
        Assert.Contains(steps, l => l.Contains("first frame drawn"));
        Assert.Contains(steps, l => l.Contains("shut down"));
        Assert.All(steps, l => Assert.Contains("emitted methods: 0,", l));
    }
}
