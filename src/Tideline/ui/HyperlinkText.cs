using System.Text;
using System.Text.RegularExpressions;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// A text whose link markup "&lt;a href=target&gt;label&lt;/a&gt;" draws as the label in the link colour;
/// a tap on a label raises <see cref="onHrefClick"/> with its target, which, while enabled, opens
/// absolute http and https targets in the platform's browser. Each label's boxes come from the glyphs
/// that make quads in the drawn text, so spaces, line breaks and tags inside labels count for nothing.
/// </summary>
public class HyperlinkText : TextGraphic, IOnPointerClick
{
    const string LinkColorOpen = "<color=#4FCDF2>";
    const string LinkColorClose = "</color>";

    static readonly StringBuilder s_TextBuilder = new();
    static readonly Regex s_HrefRegex = new("<a href=([^>\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);

    readonly List<HyperlinkInfo> m_HrefInfos = new();
    readonly ListenerList<string> m_OnHrefClick = new();
    readonly Action<string> _openLink;
    string m_OutputText = "";
    string? _outputFrom;

    public HyperlinkText() => _openLink = OnHyperlinkTextInfo;

    public class HyperlinkInfo
    {
        /// <summary>The first and last vertex of the label's glyph quads; -1 when the label draws nothing.</summary>
        public int startIndex = -1, endIndex = -1;
        public string name = "";
        public readonly List<RectF> boxes = new();
        /// <summary>Where the label stands in the drawn text.</summary>
        internal int labelStart, labelEnd;
    }

    public ListenerList<string> onHrefClick => m_OnHrefClick;
    public IReadOnlyList<HyperlinkInfo> HrefInfos => m_HrefInfos;
    public string GetHyperlinkInfo => Text;
    public string OutputText => DrawnText;

    protected override string DrawnText
    {
        get
        {
            if (!ReferenceEquals(_outputFrom, Text)) BuildOutput();
            return m_OutputText;
        }
    }

    void BuildOutput()
    {
        var source = Text;
        _outputFrom = source;
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int copied = 0;
        foreach (Match match in s_HrefRegex.Matches(source))
        {
            s_TextBuilder.Append(source, copied, match.Index - copied).Append(LinkColorOpen);
            var info = new HyperlinkInfo { name = match.Groups[1].Value, labelStart = s_TextBuilder.Length };
            s_TextBuilder.Append(match.Groups[2].Value);
            info.labelEnd = s_TextBuilder.Length;
            s_TextBuilder.Append(LinkColorClose);
            m_HrefInfos.Add(info);
            copied = match.Index + match.Length;
        }
        s_TextBuilder.Append(source, copied, source.Length - copied);
        m_OutputText = s_TextBuilder.ToString();
    }

    protected override void OnPopulateMesh(VertexBuffer mesh, RectF rect)
    {
        base.OnPopulateMesh(mesh, rect);
        foreach (var info in m_HrefInfos) MeasureLink(info);
    }

    /// <summary>The label's quads and one box per line it covers: a glyph left of the box's start begins a new line.</summary>
    void MeasureLink(HyperlinkInfo info)
    {
        info.boxes.Clear();
        info.startIndex = info.endIndex = -1;
        var glyphs = BuiltGlyphs;
        RectF box = default;
        for (int g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            if (glyph.SourceIndex < info.labelStart || glyph.SourceIndex >= info.labelEnd) continue;
            var quad = RectF.FromMinMax(glyph.Min, glyph.Max);
            if (info.startIndex < 0) (info.startIndex, box) = (4 * g, quad);
            else if (glyph.Min.X < box.X)
            {
                info.boxes.Add(box);
                box = quad;
            }
            else box = RectF.FromMinMax(System.Numerics.Vector2.Min(box.Min, quad.Min), System.Numerics.Vector2.Max(box.Max, quad.Max));
            info.endIndex = 4 * g + 3;
        }
        if (info.startIndex >= 0) info.boxes.Add(box);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        _ = Mesh;
        if (Rect is not { } rect || !rect.TryScreenToLocal(eventData.Position, out var local)) return;
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
            {
                if (!box.Contains(local)) continue;
                m_OnHrefClick.Invoke(info.name);
                Logger.Log(info.name);
                return;
            }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_OnHrefClick.AddListener(_openLink);
    }

    protected override void OnDisabled()
    {
        m_OnHrefClick.RemoveListener(_openLink);
        base.OnDisabled();
    }

    /// <summary>Opens only absolute http and https addresses; any other target is logged and left alone.</summary>
    public void OnHyperlinkTextInfo(string target)
    {
        Logger.Log("超链接信息：" + target);
        if (Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            Runtime.Current.Host.UrlOpener.Open(uri.AbsoluteUri);
        else Logger.LogError("HyperlinkText: not a web address, not opened: " + target);
    }
}
