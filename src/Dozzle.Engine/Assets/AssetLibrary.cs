using Dozzle.Engine.Logging;
using Dozzle.Engine.Scenes;

namespace Dozzle.Engine.Assets;

/// <summary>Images by resource name: content/images/NAME.svg or NAME.png.</summary>
public sealed class AssetLibrary(ContentStore content, Logger log)
{
    readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    /// <summary>The image, or null (logged once) when no file has that name.</summary>
    public Sprite? LoadSprite(string name)
    {
        lock (_sprites)
        {
            if (_sprites.TryGetValue(name, out var s)) return s;
            s = ImageFile(name) is null ? null : new Sprite(name);
            if (s is null) log.Warning($"No image named '{name}' in {content.Layout.FolderName}/{content.Layout.Images}.");
            _sprites[name] = s;
            return s;
        }
    }

    /// <summary>The image for a scene field; a missing one refuses the scene. One found before is not looked for again.</summary>
    internal Sprite RequireSprite(string name)
    {
        lock (_sprites)
            if (_sprites.TryGetValue(name, out var known) && known is not null) return known;
        return ImageFile(name) is null ? throw new SceneLoadException($"no image '{name}' in {content.Layout.Images}/") : LoadSprite(name)!;
    }

    /// <summary>The content path of the image file, or null.</summary>
    public string? ImageFile(string name)
    {
        foreach (var ext in Extensions)
        {
            var rel = content.Layout.ImageFile(name, ext);
            try { if (content.Exists(rel)) return rel; }
            catch (ArgumentException) { return null; }
        }
        return null;
    }

    static readonly string[] Extensions = [".svg", ".png"];
}
