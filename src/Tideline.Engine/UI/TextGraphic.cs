using System.Numerics;

namespace Tideline.Engine;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A glyph placed by a text's layout: its code point, where it stands in the text (tags included), the
/// pixel size it is drawn at, and its box in local space.
/// </summary>
public readonly record struct TextGlyph(int CodePoint, int SourceIndex, int PixelSize, Vector2 Min, Vector2 Max);

/// <summary>
/// Text in a named font, laid out in its rectangle: rich-text colour and size tags, alignment, word
/// wrapping (between words, and between any two wide characters), and four vertices per visible glyph.
/// Glyphs are measured at the pixel size they are drawn at, so a measured width is the drawn one.
/// </summary>
public class TextGraphic : Graphic, ILayoutElement
{
    string _text = "";
    string _font = "";
    int _fontSize = 24;
    TextAlignment _alignment = TextAlignment.MiddleCenter;
    bool _richText = true;
    HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    float _lineSpacing = 1f;
    readonly TextLayout _layout = new();
    readonly List<TextGlyph> _glyphs = new();
    IFontMetrics? _builtWith;

    public string Text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value ?? "";
            SetVerticesDirty();
            MarkLayout();
        }
    }

    /// <summary>A text sized by a fitter or placed by a group asks for its layout again when it changes.</summary>
    void MarkLayout()
    {
        if (Rect is not { } rect) return;
        if (SceneObject.GetComponent<ContentSizeFitter>() is not null || rect.Parent?.SceneObject.GetComponent<LayoutGroup>() is not null)
            Runtime.Current.Layout.MarkForRebuild(rect);
    }
    /// <summary>Built-in font name, loaded as "Font/" + name.</summary>
    public string Font { get => _font; set { _font = value ?? ""; SetVerticesDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    public TextAlignment Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public bool RichText { get => _richText; set { _richText = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }

    /// <summary>The glyphs of the last build, in the order of their quads in the mesh.</summary>
    public IReadOnlyList<TextGlyph> Glyphs
    {
        get
        {
            _ = Mesh;
            return _glyphs;
        }
    }

    float PixelScale => Rect?.RootCanvas?.PixelScale ?? 1f;

    /// <summary>What is laid out and drawn: the text itself unless a derived text draws another from it.</summary>
    protected virtual string DrawnText => _text;

    /// <summary>The glyphs of the build in progress, for a derived text's own mesh step.</summary>
    protected IReadOnlyList<TextGlyph> BuiltGlyphs => _glyphs;

    /// <summary>The width of the widest line, unwrapped.</summary>
    public float PreferredWidth => Layout(float.PositiveInfinity).Width;

    /// <summary>The height of the text wrapped at the rectangle's width.</summary>
    public float PreferredHeight => Layout(WrapWidth(Rect?.Rect.Width ?? float.PositiveInfinity)).Height;

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;

    float WrapWidth(float width) => _horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;

    TextLayout Layout(float wrapWidth)
    {
        _layout.Run(DrawnText, _richText, _font, _fontSize, _lineSpacing, Color, PixelScale, wrapWidth, Runtime.Current.FontMetrics);
        return _layout;
    }

    /// <summary>Built with other glyph sizes than the runtime's now (a window opened since).</summary>
    protected override bool MeshOutdated => _builtWith != Runtime.Current.FontMetrics;

    protected override void OnPopulateMesh(VertexBuffer mesh, RectF rect)
    {
        _builtWith = Runtime.Current.FontMetrics;
        _glyphs.Clear();
        var layout = Layout(WrapWidth(rect.Width));
        float alignX = (int)_alignment % 3 / 2f;
        float alignY = (int)_alignment / 3 / 2f;
        float top = rect.YMax - (rect.Height - layout.Height) * alignY;
        for (int line = 0; line < layout.LineCount; line++)
        {
            var (start, end, width, height, lineTop) = layout.Line(line);
            float lineBottom = top - lineTop - height;
            if (_verticalOverflow == VerticalWrapMode.Truncate && lineBottom < rect.Y - 0.01f && line > 0) break;
            float pen = rect.X + (rect.Width - width) * alignX;
            for (int i = start; i < end; i++)
            {
                var item = layout.Item(i);
                if (item.Visible)
                {
                    // Glyphs of a smaller size than their line sit on its bottom.
                    float boxTop = lineBottom + item.Size - item.Glyph.Top;
                    var min = new Vector2(pen + item.Glyph.Left, boxTop - item.Glyph.Height);
                    var max = new Vector2(min.X + item.Glyph.Width, boxTop);
                    mesh.AddQuad(min, max, item.Color, new Vector2(0, 0), new Vector2(1, 1));
                    _glyphs.Add(new TextGlyph(item.CodePoint, item.SourceIndex, item.PixelSize, min, max));
                }
                pen += item.Glyph.Advance;
            }
        }
    }
}
