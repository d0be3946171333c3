using Dozzle.Engine.Logging;
using Dozzle.Engine.Tests.Storage;

namespace Dozzle.Engine.Tests.Logging;

public class FileLogSinkTests
{
    /// <summary>
    /// Drops whatever the sink puts before the message. Each line must contain "line ", since a
    /// failed search gives -1 and the slice then throws.
    /// </summary>
    static string[] Messages(string file) =>
        File.Exists(file) ? File.ReadAllLines(file).Select(l => l[(l.IndexOf("line ", StringComparison.Ordinal))..]).ToArray() : [];

    [Fact]
    public void A_full_log_moves_aside_keeping_only_the_newest_files_and_no_line_of_them_is_lost()
    {
        using var folder = new TempFolder();
        var path = folder.File("dozzle.log");
        using (var sink = new FileLogSink(path, maxBytes: 400, keptFiles: 2))
            for (var i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i:D3}");

        Assert.False(File.Exists(folder.File("dozzle.3.log")));
        foreach (var file in new[] { path, folder.File("dozzle.1.log"), folder.File("dozzle.2.log") })
            Assert.InRange(new FileInfo(file).Length, 1, 400 + 60); // the limit and at most the line that reached it
        // Oldest to newest, the kept lines run on without a gap and end with the last one written.
        var kept = Messages(folder.File("dozzle.2.log")).Concat(Messages(folder.File("dozzle.1.log"))).Concat(Messages(path)).ToArray();
        // How many lines survive depends on their length, so the start is read from the oldest
        // kept line; from there the numbers must run on to 99.
        var first = int.Parse(kept[0]["line ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"line {i:D3}"), kept);
    }

    [Fact]
    public void A_log_already_over_the_limit_at_start_is_moved_aside_before_the_first_line()
    {
        using var folder = new TempFolder();
        var path = folder.File("dozzle.log");
        File.WriteAllText(path, new string('x', 500) + "\n");
        using (var sink = new FileLogSink(path, maxBytes: 400))
            sink.Write(LogLevel.Info, "line new");

        Assert.Equal(["line new"], Messages(path));
        Assert.StartsWith("xxx", File.ReadAllText(folder.File("dozzle.1.log")));
    }

    [Fact]
    public void A_disk_that_refuses_lines_ends_the_file_log_and_never_throws()
    {
        // /dev/full takes the file open and refuses every write with "no space left on device".
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full");
        sink.Write(LogLevel.Warning, "a line the disk refuses");
        sink.Write(LogLevel.Info, "and another");
        sink.Dispose();
    }
}
