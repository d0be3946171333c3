using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Tools.Tests;

/// <summary>
/// A throwaway content folder: the game's content with the fixture levels of fixtures/scenes in place of the
/// game's own levels (the shared level base and the other scenes stay), and no stored solutions.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "dozzle-tools-test-" + Guid.NewGuid().ToString("N"));
        var game = GameContent.Locate().RootDirectory;
        foreach (var folder in Directory.GetDirectories(game))
        {
            var name = Path.GetFileName(folder);
            if (name is "scenes" or "solutions") continue;
            Copy(folder, Path.Combine(Root, name));
        }
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        foreach (var scene in Directory.GetFiles(Path.Combine(game, "scenes"), "*.json"))
            if (!Path.GetFileName(scene).StartsWith("Level ", StringComparison.Ordinal) || Path.GetFileName(scene) == "Level Base.json")
                File.Copy(scene, Path.Combine(Root, "scenes", Path.GetFileName(scene)));
        Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "scenes"), Path.Combine(Root, "scenes"));
        Store = GameContent.Open(Root);
    }

    public string Root { get; }
    public ContentStore Store { get; }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
