using System.Numerics;
using System.Runtime.InteropServices;

namespace Tideline.Engine;

public enum GuiCommandKind { Box, Text }

/// <summary>
/// One thing the GUI pass draws: a filled box, or text (upper left in its rectangle, or centred).
/// Rectangles are window pixels with the origin at the top left, y down; nothing outside
/// <see cref="Clip"/> is drawn.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, RectF Rect, RectF Clip, Color Color, string Text, string Font, int FontSize, bool Centred);

/// <summary>
/// The immediate-mode GUI: components with a GUI hook call labels, buttons, areas and scroll views
/// once per frame, after the canvases are laid out, and the GUI pass draws what they recorded.
/// Placement is in window pixels, origin top left (the pointer is flipped into it here). Areas
/// stack their controls from the top; a scroll view clips its content and scrolls it by the
/// wheel and by dragging its vertical bar. A button is clicked when the primary button is
/// released over it after going down over it. The command list and the per-view state are kept
/// from frame to frame, so a frame of the same controls allocates nothing.
/// </summary>
public sealed class ImmediateGui
{
    public const int DefaultFontSize = 14;
    /// <summary>Pixels between controls stacked in an area.</summary>
    public const float Spacing = 2f;
    /// <summary>Pixels one wheel step scrolls.</summary>
    public const float WheelStep = 40f;
    const int MaxDepth = 16;

    static readonly Color s_buttonColor = new(0.25f, 0.25f, 0.25f, 0.9f);
    static readonly Color s_buttonHeldColor = new(0.45f, 0.45f, 0.45f, 0.9f);
    static readonly Color s_barColor = new(0.15f, 0.15f, 0.15f, 0.8f);
    static readonly Color s_thumbColor = new(0.6f, 0.6f, 0.6f, 0.9f);

    readonly List<GuiCommand> _commands = new(256);
    readonly Group[] _groups = new Group[MaxDepth];
    readonly List<ScrollState> _scrolls = new();
    int _depth;
    int _scrollCount;
    int _nextControl;
    int _activeControl = -1;
    bool _unbalancedLogged;
    Vector2 _pointer;
    Vector2 _wheel;
    bool _pressed, _released;

    internal ImmediateGui() { }

    /// <summary>Colour of the text that follows.</summary>
    public Color Color { get; set; } = Color.White;
    public int FontSize { get; set; } = DefaultFontSize;
    /// <summary>Built-in font name of the text that follows; "" draws with the default font.</summary>
    public string Font { get; set; } = "";
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>What this frame's GUI hooks recorded, in drawing order.</summary>
    public ReadOnlySpan<GuiCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    // ---- Controls at a given place ------------------------------------------------
    public void Label(RectF rect, string text) => AddText(Offset(rect), text, centred: false);

    public bool Button(RectF rect, string text) => DoButton(Offset(rect), text);

    // ---- Controls stacked in the current area ------------------------------------
    /// <summary>A label the width of the area, one line of the font size per line of text.</summary>
    public void Label(string text) => AddText(NextRect(CurrentWidth(), LineCount(text) * FontSize), text, centred: false);

    public bool Button(string text, float width, float height) => DoButton(NextRect(width, height), text);

    /// <summary>Controls stack from the top of this rectangle (relative to the enclosing area) and are clipped to it.</summary>
    public void BeginArea(RectF rect)
    {
        var screen = Offset(rect);
        Push(new Group { Origin = new Vector2(screen.X, screen.Y), Width = screen.Width, Clip = Intersect(CurrentClip(), screen) });
    }

    public void EndArea() => Pop(scroll: false);

    /// <summary>
    /// A view of <paramref name="width"/> × <paramref name="height"/> stacked in the area, whose
    /// content scrolls vertically; a bar <paramref name="barWidth"/> wide shows while the content
    /// is taller than the view. Returns the scroll position to pass in next frame.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 scroll, float width, float height, float barWidth)
    {
        var view = NextRect(width, height);
        if (_scrollCount == _scrolls.Count) _scrolls.Add(new ScrollState());
        var state = _scrolls[_scrollCount++];
        int barControl = _nextControl++;
        float max = Math.Max(0f, state.ContentHeight - view.Height);
        bool hasBar = state.Measured && max > 0f;
        if (_wheel.Y != 0f && Contains(CurrentClip(), view, _pointer)) scroll.Y -= _wheel.Y * WheelStep;
        if (hasBar) scroll.Y = DragBar(barControl, view, barWidth, state.ContentHeight, scroll.Y, max);
        if (state.Measured) scroll.Y = Math.Clamp(scroll.Y, 0f, max);
        float contentWidth = hasBar ? Math.Max(0f, width - barWidth) : width;
        var clip = Intersect(CurrentClip(), new RectF(view.X, view.Y, contentWidth, view.Height));
        Push(new Group { Origin = new Vector2(view.X - scroll.X, view.Y - scroll.Y), Width = contentWidth, Clip = clip, Scroll = state });
        return scroll;
    }

    public void EndScrollView() => Pop(scroll: true);

    // ---- The frame -----------------------------------------------------------------
    /// <summary>Before the GUI hooks: the pointer of this frame, in GUI pixels.</summary>
    internal void BeginFrame(InputState input, ScreenState screen)
    {
        _commands.Clear();
        _depth = 0;
        _scrollCount = 0;
        _nextControl = 0;
        Color = Color.White;
        FontSize = DefaultFontSize;
        Font = "";
        ScreenWidth = screen.Width;
        ScreenHeight = screen.Height;
        _pointer = DrawSpace.ToWindow(input.PointerPosition, screen.Height);
        _wheel = input.Wheel;
        _pressed = input.GetButtonDown(PointerButton.Primary);
        _released = input.GetButtonUp(PointerButton.Primary);
        if (_pressed) _activeControl = -1;
    }

    internal void EndFrame()
    {
        if (_depth != 0 && !_unbalancedLogged)
        {
            _unbalancedLogged = true;
            EngineLog.Error($"GUI: {_depth} area or scroll view left open at the end of the frame");
        }
        _depth = 0;
        if (_released) _activeControl = -1;
    }

    bool DoButton(RectF rect, string text)
    {
        int control = _nextControl++;
        bool over = Contains(CurrentClip(), rect, _pointer);
        if (_pressed && over) _activeControl = control;
        bool held = _activeControl == control && !_released;
        AddBox(rect, held ? s_buttonHeldColor : s_buttonColor);
        AddText(rect, text, centred: true);
        return _released && over && _activeControl == control;
    }

    /// <summary>Pressing the bar takes it; while held, the thumb's centre follows the pointer.</summary>
    float DragBar(int control, RectF view, float barWidth, float contentHeight, float scrollY, float max)
    {
        var bar = new RectF(view.XMax - barWidth, view.Y, barWidth, view.Height);
        if (_pressed && Contains(CurrentClip(), bar, _pointer)) _activeControl = control;
        float thumbHeight = Math.Clamp(view.Height * view.Height / contentHeight, Math.Min(barWidth, view.Height), view.Height);
        float travel = view.Height - thumbHeight;
        if (_activeControl == control && travel > 0f)
            scrollY = (_pointer.Y - view.Y - thumbHeight / 2f) / travel * max;
        float thumbTop = travel * Math.Clamp(scrollY / max, 0f, 1f);
        AddBox(bar, s_barColor);
        AddBox(new RectF(bar.X, bar.Y + thumbTop, barWidth, thumbHeight), s_thumbColor);
        return scrollY;
    }

    void Push(in Group group)
    {
        if (_depth == MaxDepth) throw new InvalidOperationException($"GUI areas and scroll views nest at most {MaxDepth} deep");
        _groups[_depth++] = group;
    }

    void Pop(bool scroll)
    {
        if (_depth == 0 || (_groups[_depth - 1].Scroll is not null) != scroll)
            throw new InvalidOperationException(scroll ? "EndScrollView without its BeginScrollView" : "EndArea without its BeginArea");
        ref var group = ref _groups[--_depth];
        if (group.Scroll is { } state)
        {
            state.ContentHeight = group.Cursor;
            state.Measured = true;
            group.Scroll = null;
        }
    }

    RectF NextRect(float width, float height)
    {
        if (_depth == 0) throw new InvalidOperationException("A stacked GUI control needs an area: call BeginArea first");
        ref var group = ref _groups[_depth - 1];
        var rect = new RectF(group.Origin.X, group.Origin.Y + group.Cursor, width, height);
        group.Cursor += height + Spacing;
        return rect;
    }

    RectF Offset(RectF rect) =>
        _depth == 0 ? rect : new RectF(rect.X + _groups[_depth - 1].Origin.X, rect.Y + _groups[_depth - 1].Origin.Y, rect.Width, rect.Height);

    float CurrentWidth() => _depth == 0 ? ScreenWidth : _groups[_depth - 1].Width;

    RectF CurrentClip() => _depth == 0 ? new RectF(0, 0, ScreenWidth, ScreenHeight) : _groups[_depth - 1].Clip;

    void AddBox(RectF rect, Color color) => _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, CurrentClip(), color, "", "", 0, false));

    void AddText(RectF rect, string text, bool centred)
    {
        if (!string.IsNullOrEmpty(text))
            _commands.Add(new GuiCommand(GuiCommandKind.Text, rect, CurrentClip(), Color, text, Font, FontSize, centred));
    }

    static int LineCount(string text) => string.IsNullOrEmpty(text) ? 1 : text.AsSpan().Count('\n') + 1;

    static bool Contains(RectF clip, RectF rect, Vector2 p) =>
        p.X >= rect.X && p.X < rect.XMax && p.Y >= rect.Y && p.Y < rect.YMax
        && p.X >= clip.X && p.X < clip.XMax && p.Y >= clip.Y && p.Y < clip.YMax;

    static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        return new RectF(x, y, Math.Max(0f, Math.Min(a.XMax, b.XMax) - x), Math.Max(0f, Math.Min(a.YMax, b.YMax) - y));
    }

    struct Group
    {
        public Vector2 Origin;
        public float Width;
        public float Cursor;
        public RectF Clip;
        public ScrollState? Scroll;
    }

    /// <summary>A scroll view's content height from the frame before, by the view's place in the call order.</summary>
    sealed class ScrollState
    {
        public float ContentHeight;
        public bool Measured;
    }
}
