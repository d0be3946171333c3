using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.UI;

/// <summary>
/// Text inside the rectangle. <see cref="FontSize"/> is in canvas pixels (the host multiplies by the
/// rectangle's screen scale); lines break at "\n" and, with <see cref="WordWrap"/>, at the rectangle's width.
/// Text does not catch the pointer unless told to. <see cref="Text"/> is the English text; the host draws
/// <see cref="DisplayText"/>, the same text in the language in use.
/// </summary>
public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    string? _shownFor;
    int _shownVersion = -1;
    string _shown = "";

    /// <summary>The text as the player reads it, looked up again only when the text or the language changes.</summary>
    public string DisplayText
    {
        get
        {
            var texts = Runtime.Texts;
            if (!ReferenceEquals(_shownFor, Text) || _shownVersion != texts.Version)
            {
                _shownFor = Text;
                _shownVersion = texts.Version;
                _shown = texts.Translate(Text);
            }
            return _shown;
        }
    }
}
