namespace Dozzle.Engine.Storage;

/// <summary>
/// One running copy of the game per data folder. Two copies writing the same progress would each work
/// from what they read at start, so one could write a best score over the other's better one; the second
/// copy therefore only reads. The lock is the operating system's lock on an open file, so it goes with
/// the process however it ends: a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>The folder's lock, or null when another running copy holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made at all (a read-only folder, say).</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be opened.</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (DataFolders.LeadsOut(folder, FileName)) throw new IOException($"{path} is a link out of the data folder, so it is not used");
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
    }

    // Opening it again for reading tells "held by another copy" apart from "the folder refuses the file".
    static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _file.Dispose();
}
