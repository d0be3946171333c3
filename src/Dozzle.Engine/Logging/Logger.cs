namespace Dozzle.Engine.Logging;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Where log lines go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Debug lines are written only when <see cref="DebugEnabled"/> is set
/// (debug builds); every other line is always written.
/// </summary>
public sealed class Logger
{
    readonly List<ILogSink> _sinks = new();

    public Logger(bool debugEnabled = false, params ILogSink[] sinks)
    {
        DebugEnabled = debugEnabled;
        _sinks.AddRange(sinks);
    }

    /// <summary>A logger that writes nowhere.</summary>
    public static Logger Silent() => new();

    public bool DebugEnabled { get; set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { } // a full disk must not take the game down
        }
    }
}

/// <summary>Writes to standard error, one line a message.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
}

/// <summary>Keeps every line; for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Appends to a log file, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");

    public void Dispose() => _writer.Dispose();
}
