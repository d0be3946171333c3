using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.Replay;

/// <summary>A store that reads its files once keeps each level's hash: it must be the hash taken afresh, and its own.</summary>
public sealed class LevelFingerprintTests : IDisposable
{
    static readonly ContentStore Content = GameContent.Locate();

    readonly string _dir = Directory.CreateTempSubdirectory("dozzle-fingerprint-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Hash(ContentStore content, string level)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = content });
        GameSetup.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(level), runtime.Scenes.LastError);
        return runtime.Services.Get<ShotLogRecorder>()!.ContentHash;
    }

    [Fact]
    public void KeptHashIsTheFreshOneForEveryLevel()
    {
        var once = Content.ReadOnce();
        var levels = Content.List(Content.Layout.Scenes, SceneNames.LevelPrefix + "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().ToList();
        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            var fresh = Hash(Content, level);
            Assert.Equal(fresh, Hash(once, level));
            // The second load takes the kept hash.
            Assert.Equal(fresh, Hash(once, level));
        }
    }

    [Fact]
    public void EachStoreKeepsItsOwnHashes()
    {
        var root = Path.Combine(_dir, "content");
        foreach (var f in Directory.EnumerateFiles(Content.RootDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Content.RootDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var scene = Path.Combine(root, "scenes", "Level 5.json");
        var before = Hash(GameContent.Open(root).ReadOnce(), "Level 5");

        var text = File.ReadAllText(scene);
        Assert.Contains("\"position\": [-1.5, 0]", text);
        File.WriteAllText(scene, text.Replace("\"position\": [-1.5, 0]", "\"position\": [-1.5, 0.2]"));
        var edited = GameContent.Open(root);

        // A store that reads every time sees the edit; so does a new read-once store, not the old one's hash.
        Assert.NotEqual(before, Hash(edited, "Level 5"));
        Assert.Equal(Hash(edited, "Level 5"), Hash(edited.ReadOnce(), "Level 5"));
    }
}
