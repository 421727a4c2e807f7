/*
 * Drives the engine's UI from tests and records what reaches the objects. A test builds boxes,
 * attaches recorders through Record, then calls the pointer methods, which set the runtime's input
 * and step frames so that the events are delivered. The recorders attached this way write to one
 * shared list, so the log also shows the order of events between objects. Hits asks the event
 * system directly and steps no frame. Disposing the fixture disposes its world.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>
/// A fresh runtime with a 1280 × 720 screen and one canvas (one unit per pixel) with a graphic
/// raycaster; boxes are placed by their bottom-left corner in canvas units. The pointer is driven
/// through the runtime's input and takes effect in the next stepped frame, as in the window.
/// </summary>
public sealed class UIFixture : IDisposable
{
    readonly TestWorld _world;
    readonly List<string> _log = new();

    public UIFixture() : this(new TestWorld()) { }

    /// <summary>
    /// The world is created before this body runs, so the canvas is built inside it. ScreenInfo is
    /// static, so the size is set afresh for each fixture.
    /// </summary>
    UIFixture(TestWorld world)
    {
        _world = world;
        ScreenInfo.Width = 1280;
        ScreenInfo.Height = 720;
        CanvasObject = NewCanvas("Canvas", 0);
    }

    /// <summary>The fixture in a world of the engine alone (<see cref="TestWorld.EngineOnly"/>), for tests of the engine's UI alone.</summary>
    public static UIFixture EngineOnly() => new(TestWorld.EngineOnly());

    public Runtime Runtime => _world.Runtime;
    public EventSystem Events => _world.Runtime.Events;
    public SceneObject CanvasObject { get; }
    public Canvas Canvas => CanvasObject.GetComponent<Canvas>()!;
    public List<string> Log => _log;

    public SceneObject NewCanvas(string name, int order)
    {
        var so = new SceneObject(name, rect: true);
        so.AddComponent<Canvas>().SortingOrder = order;
        so.AddComponent<GraphicRaycaster>();
        return so;
    }

    /// <summary>A rectangle with an image, anchored at its parent's bottom left.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, bool image = true)
    {
        var so = new SceneObject(name, rect: true);
        // The local pose is kept rather than the world pose, and the rect values set below then
        // place the box relative to its new parent.
        so.Transform.SetParent((parent ?? CanvasObject).Transform, keepWorldPose: false);
        var rect = so.RectTransform!;
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the box's
        // full size. With the pivot at zero too, AnchoredPosition is its bottom-left corner: a box
        // at (10, 10) in a parent at (100, 100) starts at (110, 110) on the canvas.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        if (image) so.AddComponent<ImageGraphic>();
        return so;
    }

    public T Record<T>(SceneObject so) where T : Recorder, new()
    {
        var recorder = so.AddComponent<T>();
        // Swaps the recorder's own list for the shared one; a recorder added by a plain
        // AddComponent keeps its events to itself.
        recorder.Log = _log;
        return recorder;
    }

    public void Step(int frames = 1) => _world.Step(frames);

    public void MoveTo(float x, float y)
    {
        Runtime.Input.SetPointer(new Vector2(x, y));
        Step();
    }

    public void Press(float x, float y, int button = PointerButton.Primary)
    {
        // Position and button are set before the one step, so the pointer arrives and goes down in
        // the same frame, without a hover frame first.
        Runtime.Input.SetPointer(new Vector2(x, y));
        Runtime.Input.SetButton(button, true);
        Step();
    }

    public void Release(float x, float y, int button = PointerButton.Primary)
    {
        Runtime.Input.SetPointer(new Vector2(x, y));
        Runtime.Input.SetButton(button, false);
        Step();
    }

    public void Click(float x, float y)
    {
        // Down and up must fall in separate frames, so a click costs two steps.
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Press at the start, move in steps to the end, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        // The cast avoids integer division, which would give 0 until the last step. From x 0 to
        // 100 in four steps the pointer moves to 25, 50, 75 and 100, and with the press and
        // release the drag takes six frames. With zero steps it goes straight from press to
        // release.
        for (int i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(at.X, at.Y);
        }
        Release(to.X, to.Y);
    }

    public List<string> Hits(float x, float y)
    {
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = new Vector2(x, y) }, results);
        // Names keep the order in which RaycastAll filled the list, so tests can check which
        // object is hit first.
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>Writes each event it takes as "kind object" into the fixture's log.</summary>
public abstract class Recorder : Component
{
    /// <summary>
    /// Starts with a list of its own, so Write works before Record has assigned the shared one.
    /// </summary>
    public List<string> Log { get; set; } = new();
    protected void Write(string kind) => Log.Add($"{kind} {Name}");
}

public sealed class PressRecorder : Recorder, IOnPointerDown, IOnPointerUp, IOnPointerClick
{
    /// <summary>
    /// The count is kept out of the log, so a double click still reads "click" there and tests
    /// check the number here.
    /// </summary>
    public int LastClickCount { get; private set; }
    public void OnPointerDown(PointerEventData eventData) => Write("down");
    public void OnPointerUp(PointerEventData eventData) => Write("up");
    public void OnPointerClick(PointerEventData eventData)
    {
        LastClickCount = eventData.ClickCount;
        Write("click");
    }
}

/// <summary>
/// Handles the click alone, for cases where an object takes no down or up event.
/// </summary>
public sealed class ClickOnlyRecorder : Recorder, IOnPointerClick
{
    public void OnPointerClick(PointerEventData eventData) => Write("click");
}

public sealed class HoverRecorder : Recorder, IOnPointerEnter, IOnPointerExit
{
    public void OnPointerEnter(PointerEventData eventData) => Write("enter");
    public void OnPointerExit(PointerEventData eventData) => Write("exit");
}

public sealed class DragRecorder : Recorder, IOnInitializePotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Write("init-drag");
    public void OnBeginDrag(PointerEventData eventData) => Write("begin-drag");
    public void OnDrag(PointerEventData eventData) => Write("drag");
    public void OnEndDrag(PointerEventData eventData) => Write("end-drag");
}

public sealed class DropRecorder : Recorder, IOnDrop
{
    public void OnDrop(PointerEventData eventData) => Write("drop");
}

public sealed class ScrollRecorder : Recorder, IOnScroll
{
    /// <summary>
    /// The amount comes before the name, as in "scroll 1 List". It is formatted in the current
    /// culture, so a fraction could print with a comma.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Write($"scroll {eventData.ScrollDelta.Y}");
}

public sealed class SelectionRecorder : Recorder, IOnSelect, IOnDeselect, IOnMove, IOnSubmit, IOnCancel, IOnPointerDown
{
    public void OnSelect(BaseEventData eventData) => Write("select");
    public void OnDeselect(BaseEventData eventData) => Write("deselect");
    public void OnMove(AxisEventData eventData) => Write($"move {eventData.MoveDir}");
    public void OnSubmit(BaseEventData eventData) => Write("submit");
    public void OnCancel(BaseEventData eventData) => Write("cancel");
    /// <summary>
    /// Selects its own object when pressed and logs nothing for the press itself; the entry that
    /// follows is the "select" written by OnSelect.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => eventData.EventSystem.SetSelected(SceneObject, eventData);
}

/// <summary>Lets hits through only left of a line (screen x).</summary>
public sealed class LeftOfFilter : Component, IRaycastFilter
{
    public float X { get; set; }
    /// <summary>
    /// The comparison is strict: with X at 150, a point at 149 passes and one at 150 is refused.
    /// The camera plays no part.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera) => screenPoint.X < X;
}
