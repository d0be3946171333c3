namespace Dozzle.Engine.UI;

/// <summary>How wide the host draws a line of text, in canvas pixels at a scale of 1; text fields place their caret by it.</summary>
public interface ITextMetrics
{
    float Width(string text, float fontSize, bool bold);
}

/// <summary>A stand-in for hosts with no fonts (headless play and tests): every character half the font size wide.</summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public static readonly FixedTextMetrics Instance = new();

    public float Width(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
}
