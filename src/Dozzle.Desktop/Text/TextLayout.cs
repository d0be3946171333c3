namespace Dozzle.Desktop.Text;

/// <summary>The advance of each code point at one face and size, in that size's pixels.</summary>
public interface IGlyphAdvances
{
    float Advance(int codepoint);
}

/// <summary>A face at every size: its advances and how tall its glyphs reach (ascent plus descent), in that size's pixels.</summary>
public interface IFontSizes<out T> where T : struct, IGlyphAdvances
{
    T At(int bucket);
    float Extent(int bucket);
}

/// <summary>
/// Where lines break (at "\n" and, given a width, between words) and how small a text that does not fit its box
/// may become. The painter draws by these rules and the fit check measures by them, so the two agree.
/// </summary>
public static class TextLayout
{
    /// <summary>A text that does not fit may shrink to this share of its own size, and no further: below it, it overflows.</summary>
    public const float MinShrink = 0.6f;
    const float ShrinkStep = 0.05f;

    /// <summary>Width of the widest line and the number of lines.</summary>
    public static (float Width, int Lines) Measure<T>(string text, T adv, float wrapWidth) where T : struct, IGlyphAdvances
    {
        var widest = 0f;
        var lines = 0;
        var start = 0;
        do
        {
            start = NextLine(text, start, adv, wrapWidth, out _, out var width);
            widest = Math.Max(widest, width);
            lines++;
        } while (start < text.Length);
        return (widest, lines);
    }

    /// <summary>
    /// The pixel size a text is drawn at in a box (both in the same pixels): the size it asks for when it fits,
    /// else the largest step down that fits, but never below <see cref="MinShrink"/> of its own size before the
    /// player's text size (<paramref name="floorSize"/>), where it overflows. A larger text size thus grows
    /// texts where their boxes have room and leaves them as they were where they have none.
    /// </summary>
    public static float FittedSize<T>(IFontSizes<T> font, string text, float pixelSize, float floorSize, float lineSpacing, bool wrap, float boxWidth, float boxHeight)
        where T : struct, IGlyphAdvances
    {
        var floor = Math.Min(pixelSize, floorSize * MinShrink);
        for (var size = pixelSize; ; size *= 1f - ShrinkStep)
        {
            if (size <= floor + 0.001f) return floor;
            if (Fits(font, text, size, lineSpacing, wrap, boxWidth, boxHeight)) return size;
        }
    }

    /// <summary>Whether the text at a pixel size stays inside the box: no line wider, the glyphs of all lines no taller.</summary>
    public static bool Fits<T>(IFontSizes<T> font, string text, float pixelSize, float lineSpacing, bool wrap, float boxWidth, float boxHeight)
        where T : struct, IGlyphAdvances
    {
        var (width, height) = Extent(font, text, pixelSize, lineSpacing, wrap, boxWidth);
        // Half a pixel of slack: the boxes are laid out in floats.
        return width <= boxWidth + 0.5f && height <= boxHeight + 0.5f;
    }

    /// <summary>The width of the widest line and the height from the first line's top to the last line's glyphs' bottom.</summary>
    public static (float Width, float Height) Extent<T>(IFontSizes<T> font, string text, float pixelSize, float lineSpacing, bool wrap, float boxWidth)
        where T : struct, IGlyphAdvances
    {
        var (bucket, k) = TextPainter.BucketFor(pixelSize);
        var (widest, lines) = Measure(text, font.At(bucket), wrap ? boxWidth / k : 0f);
        var lineHeight = lineSpacing * bucket;
        var glyphs = Math.Min(font.Extent(bucket), lineHeight);
        return (widest * k, ((lines - 1) * lineHeight + glyphs) * k);
    }

    /// <summary>
    /// The line starting at <paramref name="start"/>: its end (exclusive, trailing spaces dropped), its width,
    /// and where the next line starts (past the break).
    /// </summary>
    public static int NextLine<T>(string text, int start, T adv, float wrapWidth, out int end, out float width) where T : struct, IGlyphAdvances
    {
        var x = 0f;
        var lastBreakEnd = -1;
        var lastBreakWidth = 0f;
        var lastBreakNext = -1;
        var afterSpace = false;
        for (var i = start; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                end = i;
                width = x;
                return i + 1;
            }
            var at = i;
            var cp = CodepointAt(text, ref i);
            var advance = cp == '\t' ? TabAdvance(x, adv) : adv.Advance(cp);
            if (ch == ' ')
            {
                if (!afterSpace) { lastBreakEnd = at; lastBreakWidth = x; }
                lastBreakNext = i + 1;
                afterSpace = true;
            }
            else if (wrapWidth > 0 && x + advance > wrapWidth && lastBreakNext > start)
            {
                end = lastBreakEnd;
                width = lastBreakWidth;
                return SkipSpaces(text, lastBreakNext);
            }
            else afterSpace = false;
            x += advance;
        }
        end = text.Length;
        width = x;
        // Trailing spaces do not count toward alignment.
        while (end > start && text[end - 1] == ' ')
        {
            end--;
            width -= adv.Advance(' ');
        }
        return text.Length;
    }

    /// <summary>
    /// A tab moves on to the next stop, every sixteen spaces, and at least one space on: the name and score
    /// columns of a score list line up.
    /// </summary>
    public static float TabAdvance<T>(float x, T adv) where T : struct, IGlyphAdvances
    {
        var space = adv.Advance(' ');
        var stop = 16f * space;
        return stop <= 0f ? 0f : (MathF.Floor((x + space) / stop) + 1f) * stop - x;
    }

    static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }

    public static int CodepointAt(string text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(ch, text[++i]);
        return ch;
    }
}
