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

/// <summary>
/// Appends to a log file, flushed per line so a crash keeps the tail. A file that reaches its size limit is
/// moved aside (dozzle.log becomes dozzle.1.log, that one dozzle.2.log ...) and a new one begun, so the log
/// never holds more than the limit times the files kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 2;

    readonly string _path;
    readonly long _maxBytes;
    readonly int _keptFiles;
    // Lines come from worker threads too.
    readonly Lock _gate = new();
    StreamWriter _writer;

    /// <param name="maxBytes">A file this long is moved aside before the next line.</param>
    /// <param name="keptFiles">How many moved-aside files are kept; the oldest goes first.</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (File.Exists(_path) && new FileInfo(_path).Length >= _maxBytes) MoveAside();
        _writer = Open();
    }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}";
        lock (_gate)
        {
            if (_writer.BaseStream.Length >= _maxBytes)
            {
                _writer.Dispose();
                MoveAside();
                // A folder that stopped taking files must not stop the game: the file log ends there.
                try { _writer = Open(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _writer = StreamWriter.Null; }
            }
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or failing disk ends the file log; the console still has every line.
                StopWriting();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) StopWriting();
    }

    void StopWriting()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _writer = StreamWriter.Null;
    }

    /// <summary>The moved-aside file of that age: 1 is the newest ("dozzle.1.log").</summary>
    static string OldFile(string path, int age) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $"{Path.GetFileNameWithoutExtension(path)}.{age}{Path.GetExtension(path)}");

    // Deleting and renaming work while another process has the file open too.
    StreamWriter Open() =>
        // Unbuffered: a line the disk refuses fails where it is written, never later at closing.
        new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0)) { AutoFlush = true };

    void MoveAside()
    {
        try
        {
            if (_keptFiles == 0) { File.Delete(_path); return; }
            File.Delete(OldFile(_path, _keptFiles));
            for (var age = _keptFiles - 1; age >= 1; age--)
                if (File.Exists(OldFile(_path, age))) File.Move(OldFile(_path, age), OldFile(_path, age + 1));
            File.Move(_path, OldFile(_path, 1));
        }
        // Not moved: the lines go on into the same file rather than nowhere.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
