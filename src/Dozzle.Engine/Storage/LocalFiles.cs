/*
 * Keeps the game's files on the real disk beneath one root folder that is settled in the
 * constructor and is the object's only field. A relative path goes through Full, or FullFolder
 * where the root itself may be named, before the disk is touched, so the checks on malformed paths
 * and outward links sit in one place. Reads and writes funnel through Read and Write, which turn a
 * denied permission into an IOException naming the file. The last two methods hand a checked path
 * to a desktop program and report by bool whether that worked.
 */
using System.Diagnostics;

namespace Dozzle.Engine.Storage;

/// <summary>
/// The data folder on disk. Writes go to a temporary file that then replaces the old one. A path that
/// a symbolic link leads out of the folder is refused with an <see cref="IOException"/>; listing or
/// deleting through one finds nothing and deletes nothing.
/// </summary>
public sealed class LocalFiles : IDataFolder
{
    readonly string _root;

    public LocalFiles(string root)
    {
        // The folder is made before its real path is taken, and that real path, not the text
        // passed in, is what later containment checks compare against.
        DataFolders.EnsureCreated(Path.GetFullPath(root));
        _root = ContainedPath.RealFolder(root);
    }

    public string Root => _root;

    /// <summary>
    /// A malformed path throws ArgumentException, while a null from Resolve, meaning a link leads
    /// out, becomes an IOException. Callers rely on the difference: List and Delete swallow only
    /// the second.
    /// </summary>
    string Full(string path)
    {
        var parts = DataPaths.Split(path);
        var full = ContainedPath.Resolve(_root, parts)
            ?? throw new IOException($"{Path.Combine([_root, .. parts])}: a link leads out of the data folder, so it is not used.");
        // Belt and braces: whatever the parts were, the result must lie under the root.
        if (full.Length == _root.Length || !ContainedPath.IsInside(_root, full))
            throw new ArgumentException($"'{path}' is not inside the data folder.", nameof(path));
        return full;
    }

    /// <summary>
    /// Split refuses an empty path and ".", so the root has to be answered here without going
    /// through Full.
    /// </summary>
    string FullFolder(string folder) => string.IsNullOrEmpty(folder) || folder == "." ? _root : Full(folder);

    public bool Exists(string path) => File.Exists(Full(path));

    public string? ReadText(string path) => Read(path, File.ReadAllText);

    public byte[]? ReadBytes(string path) => Read(path, File.ReadAllBytes);

    /// <summary>
    /// A file that vanishes between the existence check and the read still gives null, through the
    /// two not-found catches.
    /// </summary>
    T? Read<T>(string path, Func<string, T> read) where T : class
    {
        var full = Full(path);
        try { return File.Exists(full) ? read(full) : null; }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (UnauthorizedAccessException e) { throw new IOException($"{full}: cannot be read ({e.Message})", e); }
    }

    public void WriteText(string path, string text) => Write(path, tmp => File.WriteAllText(tmp, text));

    public void WriteBytes(string path, byte[] data) => Write(path, tmp => File.WriteAllBytes(tmp, data));

    void Write(string path, Action<string> write)
    {
        var full = Full(path);
        // Being in the target's own folder keeps the final move on one volume, and the fresh GUID
        // keeps two simultaneous writes apart. List and DataFolders.RemoveLeftovers both recognise
        // ".tmp-", so change it in all three.
        var tmp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            write(tmp);
            // Until this move the old file is untouched; with two writers, the later move wins.
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Clean-up is best effort: its own failure must not replace the error reported below.
            try { File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            throw new IOException($"{full}: cannot be written ({e.Message})", e);
        }
    }

    public IReadOnlyList<string> List(string folder, string? extension = null)
    {
        string dir;
        try { dir = FullFolder(folder); }
        catch (IOException) { return []; } // a link out: nothing there is the game's
        if (!Directory.Exists(dir)) return [];
        // Results carry the folder, so "recordings" yields "recordings/a.gif", which ReadText
        // accepts as it is; the root adds nothing.
        var prefix = DataPaths.FolderPrefix(folder);
        var names = new List<string>();
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(f);
                if (new FileInfo(f).ResolveLinkTarget(returnFinalTarget: true) is { } target && !ContainedPath.IsInside(_root, Path.GetFullPath(target.FullName))) continue;
                if (name.Contains(".tmp-", StringComparison.Ordinal)) continue;
                if (extension is not null && !name.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
                names.Add(prefix + name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        // The file system promises no order of its own.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// False covers a missing file, a refused deletion and an outward link alike; a malformed path
    /// still throws.
    /// </summary>
    public bool Delete(string path)
    {
        try
        {
            var full = Full(path);
            if (!File.Exists(full)) return false;
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public string? Locate(string path) => string.IsNullOrEmpty(path) || path == "." ? _root : Full(path);

    public bool OpenInFileBrowser(string folder)
    {
        var dir = FullFolder(folder);
        try
        {
            // A folder nothing has been written to yet may not exist, and the browser needs one to
            // open.
            Directory.CreateDirectory(dir);
            // The folder is handed over as one argument, never through a shell.
            var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(dir);
            using var process = Process.Start(start);
            // True means the program started, not that a window appeared.
            return process is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public bool RevealInFileBrowser(string path)
    {
        var file = Full(path);
        if (!File.Exists(file)) return false;
        try
        {
            // Each program is handed the file as one argument, never through a shell.
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
                start.ArgumentList.Add("/select," + file);
            }
            else if (OperatingSystem.IsMacOS())
            {
                start = new ProcessStartInfo("open") { UseShellExecute = false };
                start.ArgumentList.Add("-R");
                start.ArgumentList.Add(file);
            }
            else
            {
                // The desktop's file manager, asked over the session bus to show the file among its neighbours.
                start = new ProcessStartInfo("dbus-send") { UseShellExecute = false, RedirectStandardError = true };
                foreach (var a in new[] { "--session", "--print-reply", "--dest=org.freedesktop.FileManager1", "--type=method_call",
                             "/org/freedesktop/FileManager1", "org.freedesktop.FileManager1.ShowItems", "array:string:" + new Uri(file).AbsoluteUri, "string:" })
                    start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start);
            if (process is null) return false;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
            // No file manager on the bus answers with an error at once.
            _ = process.StandardError.ReadToEndAsync();
            // No answer within two seconds counts as failure, and ExitCode is read only after the
            // exit, since asking earlier throws.
            return process.WaitForExit(2000) && process.ExitCode == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
