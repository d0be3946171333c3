using Dozzle.Engine.Logging;

namespace Dozzle.Desktop;

/// <summary>
/// A log for work done on a pool thread at start-up: its lines are kept, and written to the real log by the
/// thread that owns it, so two threads never write the log at once.
/// </summary>
public sealed class AsideLog
{
    readonly MemoryLogSink _lines = new();

    public AsideLog(bool debugEnabled) => Logger = new Logger(debugEnabled, _lines);

    public Logger Logger { get; }

    /// <summary>Writes the kept lines, in order, and forgets them.</summary>
    public void WriteTo(Logger log)
    {
        foreach (var (level, message) in _lines.Lines)
        {
            switch (level)
            {
                case LogLevel.Debug: log.Debug(message); break;
                case LogLevel.Info: log.Info(message); break;
                case LogLevel.Warning: log.Warning(message); break;
                default: log.Error(message); break;
            }
        }
        _lines.Lines.Clear();
    }
}
