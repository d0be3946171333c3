using Dozzle.Engine.Logging;

namespace Dozzle.Desktop;

/// <summary>
/// A log for work done on a pool thread at start-up: its lines are kept, and written to the real log by the
/// thread that owns it, so two threads never write the log at once. Once written, later lines (a store that
/// warns of a failed save long after it opened) go straight to the real log.
/// </summary>
public sealed class AsideLog
{
    readonly KeepThenForward _sink = new();

    public AsideLog(bool debugEnabled) => Logger = new Logger(debugEnabled, _sink);

    public Logger Logger { get; }

    /// <summary>Writes the kept lines, in order, and sends every later line to <paramref name="log"/>.</summary>
    public void WriteTo(Logger log) => _sink.WriteTo(log);

    sealed class KeepThenForward : ILogSink
    {
        readonly List<(LogLevel, string)> _kept = new();
        Logger? _target;

        public void Write(LogLevel level, string message)
        {
            Logger? target;
            lock (_kept)
            {
                target = _target;
                if (target is null)
                {
                    _kept.Add((level, message));
                    return;
                }
            }
            Send(target, level, message);
        }

        public void WriteTo(Logger log)
        {
            List<(LogLevel, string)> kept;
            lock (_kept)
            {
                kept = [.. _kept];
                _kept.Clear();
                _target = log;
            }
            foreach (var (level, message) in kept) Send(log, level, message);
        }

        static void Send(Logger log, LogLevel level, string message)
        {
            switch (level)
            {
                case LogLevel.Debug: log.Debug(message); break;
                case LogLevel.Info: log.Info(message); break;
                case LogLevel.Warning: log.Warning(message); break;
                default: log.Error(message); break;
            }
        }
    }
}
