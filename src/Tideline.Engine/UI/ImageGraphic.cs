using System.Numerics;

namespace Tideline.Engine;

public enum ImageType { Simple, Filled }

/// <summary>How a filled image grows as its amount goes from 0 to 1.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A filled rectangle, a texture stretched over the rectangle, or a sprite cut from an atlas; tinted
/// by its colour. A filled image shows a share of itself: from the left, right, bottom or top edge, or
/// as a pie swept around the centre from the bottom, right, top or left.
/// </summary>
public class ImageGraphic : Graphic, ILayoutElement
{
    string _texture = "";
    SpriteAsset? _sprite;
    ImageType _type;
    FillMethod _fillMethod;
    float _fillAmount = 1f;
    int _fillOrigin;
    bool _fillClockwise = true;

    /// <summary>Built-in texture path ("" for a plain colour); a sprite, when set, is drawn instead.</summary>
    public string Texture { get => _texture; set { _texture = value ?? ""; SetVerticesDirty(); } }

    public SpriteAsset? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); } }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => _sprite?.Rect.Width ?? 0;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;

    protected override void OnPopulateMesh(VertexBuffer mesh, RectF rect)
    {
        if (_type == ImageType.Simple || _fillAmount >= 1f)
        {
            mesh.AddQuad(rect.Min, rect.Max, Color, Vector2.Zero, Vector2.One);
            return;
        }
        if (_fillAmount <= 0f) return;
        if (_fillMethod == FillMethod.Radial360) AddPie(mesh, rect);
        else AddBar(mesh, rect);
    }

    void AddBar(VertexBuffer mesh, RectF rect)
    {
        int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        var min = rect.Min;
        var max = rect.Max;
        bool fromFar = _fillOrigin == 1;
        float size = axis == 0 ? rect.Width : rect.Height;
        if (axis == 0)
        {
            if (fromFar) { min.X = max.X - size * _fillAmount; uvMin.X = 1 - _fillAmount; }
            else { max.X = min.X + size * _fillAmount; uvMax.X = _fillAmount; }
        }
        else
        {
            if (fromFar) { min.Y = max.Y - size * _fillAmount; uvMin.Y = 1 - _fillAmount; }
            else { max.Y = min.Y + size * _fillAmount; uvMax.Y = _fillAmount; }
        }
        mesh.AddQuad(min, max, Color, uvMin, uvMax);
    }

    /// <summary>A fan from the centre along the rectangle's edge, through each corner the sweep passes.</summary>
    void AddPie(VertexBuffer mesh, RectF rect)
    {
        var half = rect.Size / 2f;
        // Origins bottom, right, top, left, as angles from the +x axis.
        float start = Math.Clamp(_fillOrigin, 0, 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float end = start + _fillAmount * MathF.Tau * (_fillClockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[16];
        int count = 0;
        angles[count++] = start;
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        float corner = MathF.Atan2(half.Y, half.X);
        for (int turn = -2; turn <= 2; turn++)
            foreach (float c in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
            {
                float angle = c + turn * MathF.Tau;
                if (angle > lo && angle < hi && count < angles.Length - 1) angles[count++] = angle;
            }
        angles[count++] = end;
        var between = angles[1..(count - 1)];
        between.Sort();
        if (_fillClockwise) between.Reverse();

        int centerIndex = mesh.VertexCount;
        mesh.AddVert(rect.Center, Color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < count; i++)
        {
            AddEdgePoint(mesh, rect, half, angles[i]);
            if (i > 0) mesh.AddTriangle(centerIndex, centerIndex + i, centerIndex + i + 1);
        }
    }

    void AddEdgePoint(VertexBuffer mesh, RectF rect, Vector2 half, float angle)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float reach = MathF.Min(
            MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue,
            MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue);
        var point = rect.Center + direction * reach;
        var uv = new Vector2(rect.Width > 0 ? (point.X - rect.X) / rect.Width : 0, rect.Height > 0 ? (point.Y - rect.Y) / rect.Height : 0);
        mesh.AddVert(point, Color, uv);
    }
}
