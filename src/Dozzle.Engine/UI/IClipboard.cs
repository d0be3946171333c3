namespace Dozzle.Engine.UI;

/// <summary>The system clipboard, as the host offers it; text fields paste from it and copy to it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);

    /// <summary>Puts a file on the clipboard as a file, to paste into a chat or a folder; false where the desktop does not allow it.</summary>
    bool CopyFile(string fullPath) => false;
}
