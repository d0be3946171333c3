namespace Dozzle.Engine.Assets;

/// <summary>
/// Where things lie in a content folder: the folder's own name and its subfolders' names. The game chooses
/// them and hands them in with its <see cref="ContentStore"/>; the engine knows none of them itself.
/// </summary>
/// <param name="FolderName">The content folder's own name, looked for beside the binaries and above the working folder.</param>
/// <param name="Scenes">Scene files; a folder that has it is taken for a content folder.</param>
public sealed record ContentLayout(string FolderName, string Scenes, string Templates, string Animations, string Images, string Audio)
{
    public string SceneFile(string name) => $"{Scenes}/{name}.json";
    public string TemplateFile(string name) => $"{Templates}/{name}.json";
    public string AnimationFile(string name) => $"{Animations}/{name}.json";
    public string AudioFile(string name) => $"{Audio}/{name}.json";
    public string ImageFile(string name, string extension) => $"{Images}/{name}{extension}";
}
