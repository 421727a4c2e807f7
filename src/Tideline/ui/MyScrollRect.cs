using Tideline.Engine;

/// <summary>
/// A scroll view inside another one: a drag across its own direction goes to the enclosing scroll
/// view (a vertical list in a horizontal pager lets sideways swipes turn the page). It scrolls one
/// way only; asked for both, it keeps horizontal.
/// </summary>
public sealed class MyScrollRect : ScrollRect
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public ScrollRect? upperScroll;
    public Direction dir;
    public Direction dragDir;

    /// <summary>At start, not at the add: objects built in code set their directions after adding it.</summary>
    protected override void OnStarted()
    {
        upperScroll = Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
        if (Horizontal && Vertical)
        {
            Vertical = false;
            EngineLog.Warning("不能同时选择Horizontal和Vertical,同时选择时默认仅Horizontal");
        }
        dir = Horizontal ? Direction.Horizontal : Direction.Vertical;
    }

    bool PassesUp => upperScroll is not null && dragDir != dir;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (upperScroll is not null)
        {
            var delta = eventData.Delta;
            dragDir = MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? Direction.Horizontal : Direction.Vertical;
        }
        if (PassesUp) upperScroll!.OnBeginDrag(eventData);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (PassesUp) upperScroll!.OnDrag(eventData);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (PassesUp) upperScroll!.OnEndDrag(eventData);
        else base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (PassesUp) upperScroll!.OnScroll(eventData);
        else base.OnScroll(eventData);
    }
}
