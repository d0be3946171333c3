using Dozzle.Desktop.Art;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Particles;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Desktop.Drawing;

/// <summary>Which images a scene shows, so they are parsed in the background while the rest of the frame is prepared.</summary>
public static class SceneArt
{
    public static void Prefetch(GameRuntime runtime, VectorArt art) => art.Prefetch(ImagesOf(runtime));

    /// <summary>The image names the live scene's renderers and widgets show now.</summary>
    public static HashSet<string> ImagesOf(GameRuntime runtime)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var go in runtime.Scene.AllObjects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                var sprite = c switch
                {
                    ImageRenderer r => r.Image,
                    UiImage i => i.Sprite,
                    UiVectorImage v => v.Sprite,
                    ParticleSystem p => p.Image,
                    LineRenderer l => l.Texture,
                    ScreenPolyline s => s.Texture,
                    _ => null,
                };
                if (sprite is not null) names.Add(sprite.Name);
            }
        }
        return names;
    }

    /// <summary>Every image in content/images, by name.</summary>
    public static IEnumerable<string> AllImageNames(ContentStore content) =>
        content.List("images", "*.svg").Concat(content.List("images", "*.png"))
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Distinct(StringComparer.Ordinal);
}
