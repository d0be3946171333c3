/*
 * Starts the built game as a separate process with no reachable display and expects exit code 1
 * and a message on the error stream.
 */
using System.Diagnostics;

namespace Dozzle.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData("", "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":5799", "no X server answers at DISPLAY=:5799")] // no server has that number here
    public async Task Without_a_display_to_reach_the_game_says_so_and_exits_instead_of_crashing(string display, string message)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dozzle.Desktop.dll"));
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Reading begins before the wait, since a child that fills the error pipe would block and
        // not exit. The timeout turns a hang into a failure.
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, process.ExitCode);
        Assert.Contains(message, await errors);
    }
}
