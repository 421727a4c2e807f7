/*
 * Builds one UI scene and times two operations on it. Setup creates the runtime, the object tree
 * and the pointer, then runs ten frames. After that RaycastAll500 only queries the event system,
 * while SteadyFrame goes through Frame, which moves the pointer, advances the clock and runs the
 * runtime. Both share the fields that Setup fills, which are null until it has run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// A canvas of 500 graphics (buttons with labels in a grid inside a scroll view): raycast-all at a
/// point over them, and one steady frame of the event system and layout with the pointer moving.
/// </summary>
[MemoryDiagnoser]
public class UIBench
{
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    /// <summary>
    /// Kept across calls so that creating a list is not counted in the measured allocations.
    /// </summary>
    readonly List<RaycastResult> _results = new();
    PointerEventData _pointer = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = Rect("View", canvas, new Vector2(100, 100), new Vector2(1000, 600));
        view.AddComponent<ImageGraphic>();
        view.AddComponent<RectMask>();
        var content = Rect("Content", view, Vector2.Zero, new Vector2(1000, 2000));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 10;
        grid.CellSize = new Vector2(90, 40);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        // Each cell adds an image and a label text, so 250 cells give the 500 graphics, in 25 rows
        // of 10.
        for (int i = 0; i < 250; i++)
        {
            var cell = Rect("Cell" + i, content, Vector2.Zero, new Vector2(90, 40));
            cell.AddComponent<ImageGraphic>();
            cell.AddComponent<Button>();
            var label = Rect("Label", cell, Vector2.Zero, new Vector2(90, 40));
            label.AddComponent<TextGraphic>().Text = "Item " + i;
        }
        _pointer = new PointerEventData(_runtime.Events) { Position = new Vector2(600, 400) };
        // Work done only by the first frames falls here, outside the measurements.
        for (int i = 0; i < 10; i++) Frame();
    }

    /// <summary>
    /// Anchors and pivot all sit at zero, so position is an offset from the parent's zero corner
    /// and size is the full size.
    /// </summary>
    static SceneObject Rect(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, rect: true);
        so.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = so.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return so;
    }

    void Frame()
    {
        // The x position cycles through 600 to 606, so the pointer differs from the frame before
        // but stays over the view.
        _runtime.Input.SetPointer(new Vector2(600 + _frame++ % 7, 400));
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark]
    public int RaycastAll500()
    {
        _runtime.Events.RaycastAll(_pointer, _results);
        return _results.Count;
    }

    [Benchmark]
    public void SteadyFrame() => Frame();
}
