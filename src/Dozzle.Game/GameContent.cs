using Dozzle.Engine.Assets;
using Dozzle.Engine.Storage;

namespace Dozzle.Game;

/// <summary>The game's content folder, the names of its folders and of its data folders, as the engine is handed them.</summary>
public static class GameContent
{
    public static readonly ContentLayout Layout = new(
        FolderName: "content",
        Scenes: "scenes",
        Templates: "templates",
        Animations: "animations",
        Images: "images",
        Audio: "audio");

    /// <summary>The player's data and config folders' names on each system.</summary>
    public static readonly AppFolderNames Folders = new(LinuxName: "dozzle-mouse", AppName: "DozzleMouse", ConfigSubfolder: "config");

    /// <summary>The content folder at that path.</summary>
    public static ContentStore Open(string rootDirectory) => new(rootDirectory, Layout);

    /// <summary>The given folder, else the content folder beside the binaries or the nearest one above the working folder.</summary>
    public static ContentStore Locate(string? explicitRoot = null) => ContentStore.Locate(Layout, explicitRoot);
}
