/*
 * Passes text to and from raylib's clipboard and file copies to FileClipboard; an empty clipboard
 * reads as null, so callers have one no-text case.
 */
using Dozzle.Engine.UI;
using Raylib_cs;

namespace Dozzle.Desktop.Text;

/// <summary>The window system's clipboard, for the text fields.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);

    public bool CopyFile(string fullPath) => FileClipboard.Copy(fullPath);
}
