/*
 * Runs the server as a child process on loopback and hands back a handle once it answers /health,
 * so its CPU time can be read by itself. StartAsync picks the port, launches the executable,
 * passes its output on and polls until it is ready; the constructor is private, so instances come
 * from there. The caller owns the handle and must dispose it, which kills a child that still runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dozzle.Server.Hosting;

/// <summary>A server instance in a process of its own, for benches that count its CPU apart from the client's.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process _process;

    public Uri Address { get; }

    ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public TimeSpan Cpu
    {
        get
        {
            // Refresh drops values cached in the Process object, so a later reading does not
            // repeat an earlier one.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts this server's own build with the settings given, on the port (0: any free one), and waits until /health answers.</summary>
    public static async Task<ServerProcess> StartAsync(int port, IEnumerable<string> settings)
    {
        if (port == 0)
        {
            // The port goes into both --urls and the polling address, so it must be known before
            // the child starts. Binding port 0 lets the system choose, and the probe lets go of it
            // at the end of this block.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var address = new Uri($"http://127.0.0.1:{port}");
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Under the dotnet host the process path is the host itself, so the assembly to run must
        // be the first argument, ahead of the settings.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        start.ArgumentList.Add($"--urls={address}");
        foreach (var s in settings) start.ArgumentList.Add(s);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine(line); };
        // Both redirected pipes must be drained, or a child that fills one would block on its next
        // write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, address);
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // With connections refused at once, 300 tries 100 ms apart give the child about 30
        // seconds; tries that run into the 2-second timeout stretch that.
        for (var i = 0; i < 300; i++)
        {
            if (process.HasExited) throw new InvalidOperationException($"the server process ended at start ({process.ExitCode})");
            // A refused connection or a timeout only means the server is not ready yet, so both
            // lead to another try.
            try
            {
                if ((await http.GetAsync("/health")).IsSuccessStatusCode) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        await server.DisposeAsync();
        throw new InvalidOperationException("the server process never answered /health");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
