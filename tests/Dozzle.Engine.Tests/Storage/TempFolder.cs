/*
 * Gives a test its own uniquely named folder under the system temp path and deletes it on dispose,
 * ignoring I/O and access errors so that a failed cleanup does not fail the test.
 */
namespace Dozzle.Engine.Tests.Storage;

/// <summary>A fresh folder for one test, removed afterwards (permissions restored first).</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dozzle-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // Deleting a folder's entries needs write and execute rights on it, so the root and
            // each subfolder get them back first.
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
