using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// The pointer, its buttons, the wheel, the keys, typed text and the touches, as of the current frame. A source
/// (the window or a scripted timeline) or a test writes the raw state at any time; at the start of
/// every frame it is latched, so a change written during a frame shows in the next one. A press and
/// a release between two frames both show (down and up in the same frame).
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MaxTypedPerFrame = 1024;

    readonly Edges _buttons = new(PointerButton.Count);
    readonly Edges _keys = new(Enum.GetValues<Key>().Length);
    readonly Finger[] _fingers = new Finger[MaxTouches];
    readonly Touch[] _touches = new Touch[MaxTouches];
    Vector2 _pointer;
    Vector2 _wheelSinceLatch;
    readonly System.Text.StringBuilder _typedSinceLatch = new();

    /// <summary>Where input comes from; while one is set, the window's direct pointer feed is ignored.</summary>
    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Wheel steps of this frame; positive y is away from the user.</summary>
    public Vector2 Wheel { get; private set; }
    public int TouchCount { get; private set; }
    /// <summary>Text typed since the last frame, in order; empty when nothing was typed.</summary>
    public string Typed { get; private set; } = "";

    public bool GetButton(int button) => _buttons.Held(button);
    public bool GetButtonDown(int button) => _buttons.WentDown(button);
    public bool GetButtonUp(int button) => _buttons.WentUp(button);
    public bool GetKey(Key key) => _keys.Held((int)key);
    public bool GetKeyDown(Key key) => _keys.WentDown((int)key);
    public bool GetKeyUp(Key key) => _keys.WentUp((int)key);

    public Touch GetTouch(int index) =>
        (uint)index < (uint)TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"{TouchCount} touches this frame");

    // ---- Raw state, written by sources and tests -------------------------------
    public void SetPointer(Vector2 position) => _pointer = position;
    public void SetButton(int button, bool down) => _buttons.Set(CheckButton(button), down);
    public void AddWheel(Vector2 steps) => _wheelSinceLatch += steps;
    public void SetKey(Key key, bool down) => _keys.Set((int)key, down);

    /// <summary>Typed characters; held to <see cref="MaxTypedPerFrame"/> per frame, the rest dropped.</summary>
    public void AddTyped(ReadOnlySpan<char> text)
    {
        int room = MaxTypedPerFrame - _typedSinceLatch.Length;
        if (room > 0) _typedSinceLatch.Append(text.Length > room ? text[..room] : text);
    }

    /// <summary>A finger touching at a position, or lifting (down false).</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        if ((uint)fingerId >= MaxTouches) throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, $"A finger id is 0..{MaxTouches - 1}");
        ref var finger = ref _fingers[fingerId];
        if (down)
        {
            // Down again before its lift was latched: the same touch goes on.
            if (finger.PendingEnd) finger.PendingEnd = false;
            else if (!finger.Down) finger.PendingBegin = true;
            finger.Down = true;
            finger.Position = position;
        }
        else if (finger.Down)
        {
            finger.Down = false;
            finger.PendingEnd = true;
        }
    }

    static int CheckButton(int button) =>
        (uint)button < PointerButton.Count ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "A button is 0..2");

    /// <summary>The start of a frame: the source writes, then this frame's state is latched.</summary>
    internal void BeginFrame(int frame)
    {
        Source?.Feed(this, frame);
        PointerPosition = _pointer;
        Wheel = _wheelSinceLatch;
        _wheelSinceLatch = Vector2.Zero;
        // Only a frame with typing makes a string.
        Typed = _typedSinceLatch.Length == 0 ? "" : _typedSinceLatch.ToString();
        _typedSinceLatch.Clear();
        _buttons.Latch();
        _keys.Latch();
        LatchTouches();
    }

    void LatchTouches()
    {
        TouchCount = 0;
        for (int id = 0; id < MaxTouches; id++)
        {
            ref var finger = ref _fingers[id];
            TouchPhase phase;
            var delta = finger.Position - finger.Latched;
            if (finger.PendingBegin)
            {
                // A finger that lifted before its first frame still begins, and ends in the next.
                finger.PendingBegin = false;
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
            }
            else if (finger.PendingEnd)
            {
                finger.PendingEnd = false;
                phase = TouchPhase.Ended;
            }
            else if (finger.Down) phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            else continue;
            finger.Latched = finger.Position;
            _touches[TouchCount++] = new Touch(id, finger.Position, delta, phase);
        }
    }

    struct Finger
    {
        public bool Down, PendingBegin, PendingEnd;
        public Vector2 Position, Latched;
    }

    /// <summary>Held, went-down and went-up flags per index, latched once per frame.</summary>
    sealed class Edges(int count)
    {
        readonly bool[] _raw = new bool[count], _pressed = new bool[count], _released = new bool[count];
        readonly bool[] _held = new bool[count], _down = new bool[count], _up = new bool[count];

        public bool Held(int i) => (uint)i < (uint)count && _held[i];
        public bool WentDown(int i) => (uint)i < (uint)count && _down[i];
        public bool WentUp(int i) => (uint)i < (uint)count && _up[i];

        public void Set(int i, bool down)
        {
            if (_raw[i] == down) return;
            _raw[i] = down;
            if (down) _pressed[i] = true;
            else _released[i] = true;
        }

        public void Latch()
        {
            for (int i = 0; i < count; i++)
            {
                _held[i] = _raw[i];
                _down[i] = _pressed[i];
                _up[i] = _released[i];
                _pressed[i] = _released[i] = false;
            }
        }
    }
}
