using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

public enum LayoutMode { Average = 0, Custom = 1, middleAverageSlice = 2, middleLayout = 3 }
public enum LayoutWay { clockwise = 0, anticlockwise = 1 }

/// <summary>
/// Places the active children of a centre object on a circle arc. Angles are degrees from the
/// centre's left (clockwise) or right (anticlockwise), 90 above it. Each property re-lays at once;
/// the layout pass and the start only mark it, and it is laid on the next frame.
/// </summary>
public sealed class CircleGridLayout : LayoutGroup
{
    public LayoutMode layoutMode;
    public bool isDirty;
    public List<Transform> activeChildrenList = new();
    public LayoutWay layoutWay;
    public float paddingCorner;
    public float spaceConer;
    public float radius;
    public int totalConer;
    public Transform? roundCenter;

    public LayoutMode LayOut { get => layoutMode; set { layoutMode = value; onValueChange(); } }
    public LayoutWay LayoutSolution { get => layoutWay; set { layoutWay = value; onValueChange(); } }
    public float PaddingConer { get => paddingCorner; set { paddingCorner = value; onValueChange(); } }
    public float SpaceConer { get => spaceConer; set { spaceConer = value; onValueChange(); } }
    public float Radius { get => radius; set { radius = value; onValueChange(); } }
    public int TotalCenter { get => totalConer; set { totalConer = value; onValueChange(); } }
    public Transform? RoundCenter { get => roundCenter; set { roundCenter = value; onValueChange(); } }

    public override float PreferredWidth => Rect?.Rect.Width ?? 0;
    public override float PreferredHeight => Rect?.Rect.Height ?? 0;

    protected override void Arrange(RectTransform rect) => isDirty = true;

    protected override void OnStarted() => isDirty = true;

    protected override void OnFrame()
    {
        if (roundCenter is null || !isDirty) return;
        onValueChange();
        isDirty = false;
    }

    public void onValueChange()
    {
        if (roundCenter is null || roundCenter.ChildCount == 0 || radius == 0) return;
        activeChildrenList.Clear();
        for (int i = 0; i < roundCenter.ChildCount; i++)
            if (roundCenter.GetChild(i).SceneObject.ActiveSelf) activeChildrenList.Add(roundCenter.GetChild(i));
        int n = activeChildrenList.Count;
        float side = layoutWay == LayoutWay.clockwise ? -1f : 1f;
        var centre = roundCenter.LocalPosition;
        for (int i = 0; i < n; i++)
        {
            if (AngleOf(i, n) is not { } degrees) return;
            float theta = degrees * MathF.PI / 180f;
            var offset = radius * new Vector3(side * MathF.Cos(theta), MathF.Sin(theta), 0);
            // A canvas item is drawn from its anchored position, which is already relative to the centre it hangs from.
            if (activeChildrenList[i] is RectTransform item) item.AnchoredPosition = new Vector2(offset.X, offset.Y);
            else activeChildrenList[i].LocalPosition = centre + offset;
        }
    }

    /// <summary>The item's angle in degrees by the mode (integer divisions where the mode has them); null for an unknown mode.</summary>
    float? AngleOf(int i, int n) => layoutMode switch
    {
        LayoutMode.Average => paddingCorner + i * (n > 1 ? totalConer / (n - 1) : 0),
        LayoutMode.Custom => paddingCorner + i * spaceConer,
        LayoutMode.middleAverageSlice => paddingCorner + (90 - totalConer / 2) + (n > 1 ? i * (totalConer / (n - 1)) : 0),
        LayoutMode.middleLayout => 90 - spaceConer * (n - 1) * 0.5f + paddingCorner + i * spaceConer,
        _ => null,
    };
}
