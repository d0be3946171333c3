using System.Collections.Concurrent;
using Dozzle.Game;
using Dozzle.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Web;

/// <summary>
/// The re-play paths behind the watch pages: made on demand by playing the kept log again on the server's own
/// content, a few at a time, and kept by the log's hash (a new best is a new log, so a kept path never goes stale).
/// </summary>
public sealed class WatchPaths(LevelArt art, IOptions<ServerOptions> options) : IDisposable
{
    const int MostKept = 500;
    readonly ConcurrentDictionary<string, Lazy<Task<ReplayPath>>> _kept = new(StringComparer.Ordinal);
    readonly SemaphoreSlim _slots = new(Math.Max(1, (options.Value.ReplayConcurrency > 0 ? options.Value.ReplayConcurrency : Environment.ProcessorCount) / 2));

    public Task<ReplayPath> PathAsync(string shotLog)
    {
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(shotLog)));
        if (_kept.Count >= MostKept && !_kept.ContainsKey(key)) _kept.Clear();
        var made = _kept.GetOrAdd(key, _ => new Lazy<Task<ReplayPath>>(() => MakeAsync(shotLog)));
        return made.Value;
    }

    async Task<ReplayPath> MakeAsync(string shotLog)
    {
        await _slots.WaitAsync();
        try
        {
            return await Task.Run(() =>
            {
                if (!ShotLog.TryParse(shotLog, "the kept shot log", out var log, out var problem)) return new ReplayPath([], [], [], 0, 0, problem);
                return ReplayPath.Make(art.Content, log!);
            });
        }
        finally { _slots.Release(); }
    }

    public void Dispose() => _slots.Dispose();
}
