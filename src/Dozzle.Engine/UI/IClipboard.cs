namespace Dozzle.Engine.UI;

/// <summary>The system clipboard, as the host offers it; text fields paste from it and copy to it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
