using Dozzle.Engine.Assets;

namespace Dozzle.Game;

/// <summary>The game's content folder and the names of its folders, as the engine is handed them.</summary>
public static class GameContent
{
    public static readonly ContentLayout Layout = new(
        FolderName: "content",
        Scenes: "scenes",
        Templates: "templates",
        Animations: "animations",
        Images: "images",
        Audio: "audio");

    /// <summary>The content folder at that path.</summary>
    public static ContentStore Open(string rootDirectory) => new(rootDirectory, Layout);

    /// <summary>The given folder, else the content folder beside the binaries or the nearest one above the working folder.</summary>
    public static ContentStore Locate(string? explicitRoot = null) => ContentStore.Locate(Layout, explicitRoot);
}
