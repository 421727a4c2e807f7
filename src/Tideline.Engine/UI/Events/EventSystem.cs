using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// Routes the pointer, the touches and the navigation keys to UI objects, once a frame from the
/// runtime's input: raycasts over every registered raycaster, enter and exit as the pointer moves,
/// down, up and click (a release over the object that took the press), drags to the first drag
/// handler up from the pressed object, scrolls to the first scroll handler up from the hovered one,
/// and the selected object's update-selected, move, submit and cancel. Pointer data and result lists
/// are kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class EventSystem
{
    public const int MousePointerId = -1;
    public const int RightMousePointerId = -2;
    public const int MiddleMousePointerId = -3;
    /// <summary>Presses in a row within this many seconds count up the click count.</summary>
    public const float MultiClickSeconds = 0.3f;

    readonly List<BaseRaycaster> _raycasters = new();
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<RaycastResult> _results = new();
    readonly BaseEventData _baseData;
    readonly AxisEventData _axisData;
    bool _selecting;

    internal EventSystem()
    {
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Off: no pointer or key is routed (raycasts still answer).</summary>
    public bool Enabled { get; set; } = true;

    public SceneObject? CurrentSelected { get; private set; }

    public IReadOnlyList<BaseRaycaster> Raycasters => _raycasters;

    internal void AddRaycaster(BaseRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    internal void RemoveRaycaster(BaseRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Fills <paramref name="results"/> with the hits of every running raycaster at the pointer's position, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
            if (_raycasters[i].IsRunning) _raycasters[i].Raycast(eventData, results);
        results.Sort(RaycastOrder.Comparison);
    }

    /// <summary>Whether the mouse (or the finger of that id) is over an object that a graphic raycaster found.</summary>
    public bool IsPointerOverUI(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is not null && data.PointerCurrentRaycast.Kind == RaycasterKind.Graphic;

    /// <summary>The data of a pointer the system follows, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Selects an object (null for none): the old selection hears deselect, the new one select.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting || selected == CurrentSelected) return;
        _selecting = true;
        try
        {
            var data = eventData ?? BaseData();
            UIEvents.Execute(CurrentSelected, data, UIEvents.Deselect);
            CurrentSelected = selected;
            UIEvents.Execute(selected, data, UIEvents.Select);
        }
        finally { _selecting = false; }
    }

    BaseEventData BaseData()
    {
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>One frame of routing; <paramref name="time"/> is the unscaled time, for click counting.</summary>
    internal void Process(InputState input, double time)
    {
        if (EngineObject.IsUnset(CurrentSelected)) CurrentSelected = null;
        if (!Enabled) return;
        SendSelectedEvents(input);
        if (input.TouchCount > 0) ProcessTouches(input, time);
        else ProcessMouse(input, time);
    }

    void SendSelectedEvents(InputState input)
    {
        if (CurrentSelected is null) return;
        UIEvents.Execute(CurrentSelected, BaseData(), UIEvents.UpdateSelected);
        var move = input.GetKeyDown(Key.Left) ? MoveDirection.Left
            : input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : input.GetKeyDown(Key.Up) ? MoveDirection.Up
            : input.GetKeyDown(Key.Down) ? MoveDirection.Down : MoveDirection.None;
        if (move != MoveDirection.None && CurrentSelected is not null)
        {
            _axisData.Reset();
            _axisData.MoveDir = move;
            _axisData.MoveVector = move switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
            UIEvents.Execute(CurrentSelected, _axisData, UIEvents.Move);
        }
        if (input.GetKeyDown(Key.Enter) && CurrentSelected is not null) UIEvents.Execute(CurrentSelected, BaseData(), UIEvents.Submit);
        if (input.GetKeyDown(Key.Escape) && CurrentSelected is not null) UIEvents.Execute(CurrentSelected, BaseData(), UIEvents.Cancel);
    }

    PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers.Add(id, data);
        }
        data!.Reset();
        return data;
    }

    void Raycast(PointerEventData data)
    {
        RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
    }

    // ---- Mouse -----------------------------------------------------------------
    void ProcessMouse(InputState input, double time)
    {
        var left = Pointer(MousePointerId, out bool created);
        var position = input.PointerPosition;
        left.Delta = created ? Vector2.Zero : position - left.Position;
        left.Position = position;
        left.ScrollDelta = input.Wheel;
        left.Button = PointerButton.Primary;
        Raycast(left);

        ProcessPress(left, input.GetButtonDown(PointerButton.Primary), input.GetButtonUp(PointerButton.Primary), time);
        HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.SceneObject);
        ProcessDrag(left);
        ProcessOtherButton(left, RightMousePointerId, PointerButton.Secondary, input, time);
        ProcessOtherButton(left, MiddleMousePointerId, PointerButton.Middle, input, time);

        if (left.IsScrolling)
            UIEvents.ExecuteHierarchy(left.PointerCurrentRaycast.SceneObject, left, UIEvents.Scroll);
    }

    /// <summary>The other buttons share the left one's position and hit; they press, click and drag on their own.</summary>
    void ProcessOtherButton(PointerEventData left, int id, int button, InputState input, double time)
    {
        bool down = input.GetButtonDown(button), up = input.GetButtonUp(button);
        if (!down && !up && !input.GetButton(button) && !_pointers.ContainsKey(id)) return;
        var data = Pointer(id, out _);
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.Button = button;
        data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        ProcessPress(data, down, up, time);
        ProcessDrag(data);
    }

    // ---- Touches ----------------------------------------------------------------
    void ProcessTouches(InputState input, double time)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var data = Pointer(touch.FingerId, out bool created);
            data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerButton.Primary;
            data.ScrollDelta = Vector2.Zero;
            Raycast(data);
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (pressed) HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);
            ProcessPress(data, pressed, released, time);
            if (released)
            {
                HandlePointerExitAndEnter(data, null);
                _pointers.Remove(touch.FingerId);
                continue;
            }
            HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);
            ProcessDrag(data);
        }
    }

    // ---- Shared pointer steps ------------------------------------------------------
    void ProcessPress(PointerEventData data, bool pressed, bool released, double time)
    {
        var current = data.PointerCurrentRaycast.SceneObject;
        if (pressed) Press(data, current, time);
        if (released) Release(data, current);
    }

    void Press(PointerEventData data, SceneObject? current, double time)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // A press elsewhere ends the selection unless it lands on something selectable.
        var selectable = UIEvents.GetEventHandler<IOnSelect>(current);
        if (selectable != CurrentSelected) SetSelected(null, data);

        var pressedObject = UIEvents.ExecuteHierarchy(current, data, UIEvents.PointerDown)
            ?? UIEvents.GetEventHandler<IOnPointerClick>(current);
        data.ClickCount = pressedObject is not null && pressedObject == data.LastPress && time - data.ClickTime < MultiClickSeconds
            ? data.ClickCount + 1 : 1;
        data.ClickTime = time;
        data.PointerPress = pressedObject;
        data.RawPointerPress = current;
        data.PointerDrag = UIEvents.GetEventHandler<IOnDrag>(current);
        if (data.PointerDrag is not null) UIEvents.Execute(data.PointerDrag, data, UIEvents.InitializePotentialDrag);
    }

    void Release(PointerEventData data, SceneObject? current)
    {
        UIEvents.Execute(data.PointerPress, data, UIEvents.PointerUp);
        var clickHandler = UIEvents.GetEventHandler<IOnPointerClick>(current);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            UIEvents.Execute(data.PointerPress, data, UIEvents.PointerClick);
        else if (data.PointerDrag is not null && data.Dragging)
            UIEvents.ExecuteHierarchy(current, data, UIEvents.Drop);
        data.EligibleForClick = false;
        if (data.PointerPress is not null) data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) UIEvents.Execute(data.PointerDrag, data, UIEvents.EndDrag);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || EngineObject.IsUnset(data.PointerDrag)) return;
        if (!data.Dragging && data.IsPointerMoving && ShouldStartDrag(data))
        {
            UIEvents.Execute(data.PointerDrag, data, UIEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging || !data.IsPointerMoving) return;
        // Once dragging, the press is over: no click follows the release.
        if (data.PointerPress != data.PointerDrag)
        {
            UIEvents.Execute(data.PointerPress, data, UIEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        UIEvents.Execute(data.PointerDrag, data, UIEvents.Drag);
    }

    bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)DragThreshold * DragThreshold;

    /// <summary>Exit goes to the objects left (up to the common parent), enter to the objects newly under the pointer.</summary>
    void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            // Innermost first, as the pointer leaves them.
            for (Transform? t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
                if (data.Hovered.Contains(t.SceneObject)) UIEvents.Execute(t.SceneObject, data, UIEvents.PointerExit);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter) return;
        var common = CommonAncestor(data.PointerEnter, newEnter);
        for (Transform? t = data.PointerEnter?.Transform; t is not null && t != common; t = t.Parent)
        {
            UIEvents.Execute(t.SceneObject, data, UIEvents.PointerExit);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null && t != common; t = t.Parent)
        {
            UIEvents.Execute(t.SceneObject, data, UIEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }
}
