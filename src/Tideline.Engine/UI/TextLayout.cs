/*
 * Turns a string with simple rich-text tags into positioned-by-advance characters and measured
 * lines. A run first styles the text into one flat item list, then cuts that list into index
 * ranges, so the second pass depends on what the first one stored. TextGraphic starts a run for
 * its mesh and for its preferred sizes, then reads the totals, lines and items back. Each run
 * overwrites those shared results, so they must be read before the next run on the same instance.
 */
using System.Globalization;
using System.Text;

namespace Tideline.Engine;

/// <summary>
/// Breaks a text into styled characters and lines. Its lists are kept between runs, so laying out
/// the same text again allocates nothing. Sizes are canvas units: glyphs are measured at the pixel
/// size they are drawn at and divided by the canvas's pixel scale.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// SourceIndex counts UTF-16 units in the tagged text, so it can run ahead of the item's own
    /// index. Size and Glyph are in canvas units; PixelSize is what the metrics were asked for.
    /// </summary>
    internal readonly record struct Styled(int CodePoint, int SourceIndex, float Size, int PixelSize, Color Color, GlyphMetrics Glyph, bool Visible);

    readonly List<Styled> _items = new();
    /// <summary>
    /// Start and End index the items, End exclusive. Top is the distance down from the top of the
    /// whole text.
    /// </summary>
    readonly List<(int Start, int End, float Width, float Height, float Top)> _lines = new();
    readonly List<float> _sizes = new();
    readonly List<Color> _colors = new();

    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount => _lines.Count;
    public Styled Item(int index) => _items[index];
    public (int Start, int End, float Width, float Height, float Top) Line(int index) => _lines[index];

    public void Run(string text, bool richText, string font, int fontSize, float lineSpacing, Color color, float pixelScale, float wrapWidth, IFontMetrics metrics)
    {
        Style(text, richText, font, fontSize, color, pixelScale, metrics);
        BreakLines(lineSpacing, wrapWidth, fontSize);
    }

    void Style(string text, bool richText, string font, int fontSize, Color color, float pixelScale, IFontMetrics metrics)
    {
        _items.Clear();
        // Emptied on each run so that a tag left open in one text cannot affect the next.
        _sizes.Clear();
        _colors.Clear();
        float size = fontSize;
        var current = color;
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, ref size, ref current, fontSize, color, out int after))
            {
                i = after;
                continue;
            }
            int sourceIndex = i;
            // A broken surrogate becomes the replacement character, and at least one unit is
            // consumed below, so the loop moves on.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
            i += Math.Max(1, used);
            // Dropping the carriage return makes "\r\n" a single line break.
            if (rune.Value == '\r') continue;
            // Whole pixels, at least 1: size 15 at scale 1.5 gives 22.5, which rounds to the even
            // 22, and its metrics are then divided by 1.5.
            int pixelSize = Math.Max(1, (int)MathF.Round(size * pixelScale));
            // A line break stays in the list with zero metrics, because BreakLines looks for it
            // there.
            var glyph = rune.Value == '\n' ? default : metrics.GetGlyph(font, pixelSize, rune.Value);
            var scaled = new GlyphMetrics(glyph.Advance / pixelScale, glyph.Left / pixelScale, glyph.Top / pixelScale, glyph.Width / pixelScale, glyph.Height / pixelScale);
            bool visible = !Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && scaled.Width > 0 && scaled.Height > 0;
            _items.Add(new Styled(rune.Value, sourceIndex, size, pixelSize, current, scaled, visible));
        }
    }

    /// <summary>Reads a colour or size tag (or its closing one) at <paramref name="at"/>; anything else is left as text.</summary>
    bool TryTag(string text, int at, ref float size, ref Color color, int baseSize, Color baseColor, out int after)
    {
        after = at;
        // On failure the caller draws only the '<' and goes on from the next character, so in "a <
        // b <color=red>" the second '<' is still read as a tag.
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        after = close + 1;
        if (tag.SequenceEqual("/color"))
        {
            color = Pop(_colors, baseColor);
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            size = Pop(_sizes, baseSize);
            return true;
        }
        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.StartsWith("color=") && TryParseColor(Unquote(tag[6..]), out var parsed))
        {
            _colors.Add(color);
            color = parsed;
            return true;
        }
        if (tag.StartsWith("size=") && float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float newSize) && newSize >= 1 && newSize <= 1000)
        {
            // Saves the size to return to: with base 24, "<size=30>A</size>B" stores 24, draws A
            // at 30 and B at 24.
            _sizes.Add(size);
            size = newSize;
            return true;
        }
        return false;
    }

    static T Pop<T>(List<T> stack, T fallback)
    {
        // A closing tag with no opener returns to the base style.
        if (stack.Count == 0) return fallback;
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return top;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0] ? value[1..^1] : value;

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of a few colour names.</summary>
    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = Color.FromHex(value.ToString());
            color = hex ?? default;
            return hex.HasValue;
        }
        // Names match by exact case; an unknown one fails, which leaves its tag in the text.
        Color? named = value switch
        {
            "white" => Color.White,
            "black" => new Color(0, 0, 0),
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 0.5f, 0),
            "lime" => new Color(0, 1, 0),
            "blue" => new Color(0, 0, 1),
            "yellow" => new Color(1, 1, 0),
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1, 0.65f, 0),
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }

    void BreakLines(float lineSpacing, float wrapWidth, int fontSize)
    {
        _lines.Clear();
        Width = Height = 0;
        int start = 0;
        // Index of the item that would open the next line, or -1 when the current line has no
        // break point yet.
        int breakAt = -1;
        float width = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.CodePoint == '\n')
            {
                EndLine(start, i, lineSpacing, fontSize);
                start = i + 1;
                breakAt = -1;
                width = 0;
                continue;
            }
            // A line may break before a wide character and after one, unless closing punctuation follows.
            if (i > start && !IsClosingPunctuation(item.CodePoint)
                && (FixedWidthFontMetrics.IsWide(item.CodePoint) || FixedWidthFontMetrics.IsWide(_items[i - 1].CodePoint)))
                breakAt = i;
            // Spaces never force a wrap, and a line keeps at least one item however narrow the
            // width. With advances of 10 and a width of 50, "aaa bbb" overflows at the second b,
            // breaks at item 4 and carries one b over.
            if (width + item.Glyph.Advance > wrapWidth + 0.001f && i > start && !IsSpace(item.CodePoint))
            {
                // Without a break point the word itself is cut here.
                int end = breakAt > start ? breakAt : i;
                EndLine(start, end, lineSpacing, fontSize);
                start = end;
                while (start < i && IsSpace(_items[start].CodePoint)) start++;
                breakAt = -1;
                width = 0;
                for (int k = start; k < i; k++) width += _items[k].Glyph.Advance;
            }
            width += item.Glyph.Advance;
            if (IsSpace(item.CodePoint)) breakAt = i + 1;
        }
        // Runs even with no items left, so empty text has one line and a final line break adds an
        // empty one.
        EndLine(start, _items.Count, lineSpacing, fontSize);
    }

    static bool IsSpace(int codePoint) => codePoint is ' ' or '\t' or 0x3000;

    static bool IsClosingPunctuation(int codePoint) => codePoint is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or ',' or '.' or '!' or '?';

    void EndLine(int start, int end, float lineSpacing, int fontSize)
    {
        float width = 0, visibleWidth = 0, tallest = 0;
        for (int i = start; i < end; i++)
        {
            var item = _items[i];
            width += item.Glyph.Advance;
            // Trailing spaces stay in the range but not in the width, so they don't shift aligned
            // text.
            if (!IsSpace(item.CodePoint)) visibleWidth = width;
            tallest = MathF.Max(tallest, item.Size);
        }
        // An empty line has no items to measure and takes the base font size.
        if (tallest == 0) tallest = fontSize;
        float height = tallest * lineSpacing;
        // Height still holds the sum of the earlier lines: two lines of size 24 at spacing 1.5 get
        // tops 0 and 36, and a total of 72.
        _lines.Add((start, end, visibleWidth, height, Height));
        Height += height;
        Width = MathF.Max(Width, visibleWidth);
    }
}
