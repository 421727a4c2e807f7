using System.Numerics;

namespace Tideline.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by drags and the wheel, horizontally, vertically or
/// both. Past an edge the content is held back (clamped) or stretches and springs back (elastic);
/// let go, it glides on and slows (inertia). Its value is the normalized position, 0 to 1 per axis
/// (0 at the left and bottom edges), told to listeners whenever the content moved.
/// </summary>
public class ScrollRect : Component, IOnInitializePotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag, IOnScroll
{
    Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    readonly Action<float> _setHorizontal, _setVertical;
    RectF _viewBounds, _contentBounds;
    RectF _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition;
    Vector2 _pointerStartLocal;
    Vector2 _contentStartPosition;
    bool _dragging;
    bool _hasPrevious;

    public ScrollRect()
    {
        _setHorizontal = value => SetNormalizedPosition(value, 0);
        _setVertical = value => SetNormalizedPosition(value, 1);
    }

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; null for this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the spring takes, roughly, to pull the content back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Canvas units per second the content moves by itself.</summary>
    public Vector2 Velocity { get; set; }

    public ListenerList<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Link(ref _horizontalScrollbar, value, _setHorizontal);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Link(ref _verticalScrollbar, value, _setVertical);
    }

    static void Link(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        field?.OnValueChanged.AddListener(listener);
    }

    RectTransform? View => Viewport ?? SceneObject.RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalizedPosition(value, 1); }

    float Normalized(int axis)
    {
        UpdateBounds();
        float view = Along(_viewBounds.Size, axis), content = Along(_contentBounds.Size, axis);
        float viewMin = Along(_viewBounds.Min, axis), contentMin = Along(_contentBounds.Min, axis);
        if (content <= view + 0.001f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (content - view);
    }

    /// <summary>Moves the content so that the axis's normalized position is <paramref name="value"/>.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float hidden = Along(_contentBounds.Size, axis) - Along(_viewBounds.Size, axis);
        float wantedMin = Along(_viewBounds.Min, axis) - value * hidden;
        float shift = wantedMin - Along(_contentBounds.Min, axis);
        if (MathF.Abs(shift) <= 0.01f) return;
        var position = Content.AnchoredPosition;
        position = axis == 0 ? new Vector2(position.X + shift, position.Y) : new Vector2(position.X, position.Y + shift);
        SetContentPosition(position);
        Velocity = axis == 0 ? new Vector2(0, Velocity.Y) : new Vector2(Velocity.X, 0);
        UpdateBounds();
    }

    static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>The viewport's rectangle and the content's, in the viewport's local space; content smaller than the view counts as the view's size around its pivot.</summary>
    void UpdateBounds()
    {
        if (View is not { } view || Content is null) return;
        _viewBounds = view.Rect;
        _contentBounds = ContentBoundsInView(view, Content);
        var size = _contentBounds.Size;
        var center = _contentBounds.Center;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new RectF(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    static RectF ContentBoundsInView(RectTransform view, RectTransform content)
    {
        if (!Matrix3x2.Invert(view.LocalToCanvasMatrix, out var toView)) return default;
        var m = content.LocalToCanvasMatrix * toView;
        var rect = content.Rect;
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(rect.Max, m);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.X) offset.X = _viewBounds.X - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > _viewBounds.Y) offset.Y = _viewBounds.Y - min.Y;
            else if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
        }
        return offset;
    }

    /// <summary>Past an edge a drag moves the content less and less: at most the view's size.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsRunning || Content is null || View is not { } view) return;
        UpdateBounds();
        if (!view.TryScreenToLocal(eventData.Position, out _pointerStartLocal)) return;
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Primary || !IsRunning || Content is null || View is not { } view) return;
        if (!view.TryScreenToLocal(eventData.Position, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) _dragging = false;
    }

    /// <summary>A wheel step away from the user shows what lies above; a one-axis view takes the other axis's steps too.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsRunning || Content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    /// <summary>Springs back, glides, follows the drag's speed, and tells listeners and scroll bars when anything moved.</summary>
    protected override void OnLateFrame()
    {
        if (Content is null || View is null) return;
        UpdateBounds();
        float dt = Runtime.Current.Timing.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0) MoveByItself(offset, dt);
        if (_dragging && Inertia && dt > 0)
        {
            var dragVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, dragVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        if (_hasPrevious && _viewBounds == _prevViewBounds && _contentBounds == _prevContentBounds && Content.AnchoredPosition == _prevPosition) return;
        UpdateScrollbars();
        if (_hasPrevious) OnValueChanged.Invoke(NormalizedPosition);
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _prevPosition = Content.AnchoredPosition;
        _hasPrevious = true;
    }

    /// <summary>Per axis: a spring back from past an edge (elastic), else a glide that slows (inertia).</summary>
    void MoveByItself(Vector2 offset, float dt)
    {
        var position = Content!.AnchoredPosition;
        var velocity = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = Along(position, axis), v = Along(velocity, axis), o = Along(offset, axis);
            if (MovementType == MovementType.Elastic && o != 0)
            {
                p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                if (MathF.Abs(v) < 1) v = 0;
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
            }
            else v = 0;
            position = axis == 0 ? new Vector2(p, position.Y) : new Vector2(position.X, p);
            velocity = axis == 0 ? new Vector2(v, velocity.Y) : new Vector2(velocity.X, v);
        }
        Velocity = velocity;
        if (MovementType == MovementType.Clamped)
        {
            UpdateBounds();
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentPosition(position);
    }

    void UpdateScrollbars()
    {
        if (_horizontalScrollbar is { } horizontal)
        {
            horizontal.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0, 1) : 1;
            horizontal.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is { } vertical)
        {
            vertical.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0, 1) : 1;
            vertical.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> that takes about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never past the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
