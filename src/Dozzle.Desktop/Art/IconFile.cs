using System.Runtime.InteropServices;
using Dozzle.Engine.Assets;
using SkiaSharp;

namespace Dozzle.Desktop.Art;

/// <summary>The game's emblem rasterised to a PNG file, for a desktop launcher's icon (the installer asks for it).</summary>
public static class IconFile
{
    public const string Image = "logo_emblem";

    /// <summary>Writes the icon; an error message, or null.</summary>
    public static string? Write(string file, int side)
    {
        var content = Game.GameContent.Locate();
        var art = new VectorArt(content, new AssetLibrary(content, Engine.Logging.Logger.Silent()));
        if (art.Rasterize(Image, side, side) is not { } pixels) return $"The image {Image} could not be rasterised.";
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            using var stream = File.Create(full);
            data.SaveTo(stream);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"The icon could not be written to {file}: {e.Message}";
        }
    }
}
