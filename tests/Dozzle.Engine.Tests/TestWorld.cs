/*
 * Builds a small game world for a test from files given as text. The constructor writes them into
 * a uniquely named temporary folder first, then creates the runtime and the headless host over it.
 * Dispose deletes the folder again and lets an IOException pass, so a file still in use does not
 * fail the test.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Tests;

/// <summary>A runtime over a throwaway content folder, with a log the test can read.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>The folders the fixtures write to.</summary>
    public static readonly ContentLayout Layout = new("content", "scenes", "templates", "animations", "images", "audio");

    public TestWorld(params (string Path, string Text)[] files) : this(Layout, files) { }

    public TestWorld(ContentLayout layout, params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "dozzle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, layout.Scenes));
        foreach (var (path, text) in files) Write(path, text);
        Runtime = new GameRuntime(new RuntimeOptions { Content = new ContentStore(Root, layout), Log = new Logger(true, LogSink) });
        // Lets scene files name components defined in this test assembly, such as Counter.
        Runtime.Components.RegisterAssembly(typeof(TestWorld).Assembly);
        Host = new HeadlessHost(Runtime);
    }

    public string Root { get; }
    public MemoryLogSink LogSink { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
