using System.Collections;
using System.Numerics;
using Tideline.Engine;

/// <summary>
/// A recycling grid on the content of a scroll view: a fixed set of cells shows a long list. As the
/// list scrolls, the row (or column) that left the view moves to the other end, the content grows or
/// shrinks by one row, and the script is asked to fill each moved cell with its data item. Cells
/// whose index lies past the item count are hidden, never filled. Vertical when the grid's
/// constraint is a fixed column count (rows move), horizontal otherwise (columns move).
/// </summary>
public sealed class InfinityGridLayoutGroup : Component
{
    public delegate void UpdateChildrenCallbackDelegate(int index, Transform trans);

    const float InitDelaySeconds = 0.1f;
    const float StillDistance = 0.5f;

    public int minAmount;
    /// <summary>The number of data items of this grid's list.</summary>
    public int amount;
    public RectTransform? rectTransform;
    public GridLayoutGroup? gridLayoutGroup;
    public ContentSizeFitter? contentSizeFitter;
    public ScrollRect? scrollRect;
    public List<RectTransform> children = new();
    public Vector2 startPosition;
    public Action<int>? onRowChange;
    public UpdateChildrenCallbackDelegate? updateChildrenCallback;
    public int m_realIndex = -1;
    public int realIndexUp = -1;
    public bool hasInit;
    public int pastCount;
    public Vector2 gridLayoutSize;
    public Vector2 gridLayoutPos;
    public Dictionary<Transform, Vector2> childsAnchoredPosition = new();
    public Dictionary<Transform, int> childsSiblingIndex = new();

    Action<Vector2>? _scrollListener;

    public int realIndex { get => m_realIndex; set => m_realIndex = value; }

    bool IsVertical => gridLayoutGroup?.Constraint == GridConstraint.FixedColumnCount;

    protected override void OnStarted() => StartRoutine(InitChildren());

    public void SetAmount(int count)
    {
        amount = count;
        StartRoutine(InitChildren());
    }

    public void OnlySetAmount(int count) => amount = count;
    public int GetminAmount() => minAmount;
    public int GetMovePastCount() => pastCount;
    public int GetConstraintCount() => gridLayoutGroup?.ConstraintCount ?? 0;
    public void SetRowChangeHandler(Action<int> _handler) => onRowChange += _handler;
    public void RemoveRowChangeHandler(Action<int> _handler) => onRowChange -= _handler;
    public void ScrollCallback(Vector2 data) => OnScroll();
    public void UpdateChildrenCallback(int index, Transform trans) => updateChildrenCallback?.Invoke(index, trans);
    public void Reset() { }

    IEnumerator InitChildren()
    {
        // Let the grid layout place the cells first.
        yield return new WaitSeconds(InitDelaySeconds);
        if (!hasInit) TakeLayout();
        else RestoreLayout();
        if (rectTransform is null) yield break;

        foreach (var child in rectTransform.Children)
        {
            var cell = (RectTransform)child;
            children.Add(cell);
            int index = children.Count - 1;
            bool hasItem = index < amount;
            cell.SceneObject.SetActive(hasItem);
            if (hasItem) UpdateChildrenCallback(index, cell);
        }
        startPosition = rectTransform.AnchoredPosition;
        hasInit = true;
        m_realIndex = children.Count - 1;
        ShrinkForMissingRows();
    }

    void TakeLayout()
    {
        rectTransform = SceneObject.RectTransform;
        gridLayoutGroup = SceneObject.GetComponent<GridLayoutGroup>();
        contentSizeFitter = SceneObject.GetComponent<ContentSizeFitter>();
        if (gridLayoutGroup is not null) gridLayoutGroup.Enabled = false;
        if (contentSizeFitter is not null) contentSizeFitter.Enabled = false;
        if (rectTransform is null) return;
        gridLayoutPos = rectTransform.AnchoredPosition;
        gridLayoutSize = rectTransform.SizeDelta;
        scrollRect = SceneObject.GetComponentInParent<ScrollRect>();
        _scrollListener ??= ScrollCallback;
        scrollRect?.OnValueChanged.AddListener(_scrollListener);
        foreach (var child in rectTransform.Children)
        {
            childsAnchoredPosition[child] = ((RectTransform)child).AnchoredPosition;
            childsSiblingIndex[child] = child.GetSiblingIndex();
        }
    }

    void RestoreLayout()
    {
        if (rectTransform is null) return;
        rectTransform.AnchoredPosition = gridLayoutPos;
        rectTransform.SizeDelta = gridLayoutSize;
        children.Clear();
        m_realIndex = -1;
        realIndexUp = -1;
        pastCount = 0;
        foreach (var (child, sibling) in childsSiblingIndex) child.SetSiblingIndex(sibling);
        foreach (var child in rectTransform.Children)
        {
            if (childsAnchoredPosition.TryGetValue(child, out var position)) ((RectTransform)child).AnchoredPosition = position;
            else EngineLog.Error("childsAnchoredPosition no contain " + child.Name);
        }
    }

    void ShrinkForMissingRows()
    {
        int perRow = GetConstraintCount();
        int missing = perRow == 0 ? 0 : (minAmount - amount) / perRow;
        if (missing <= 0 || gridLayoutGroup is null || rectTransform is null) return;
        var size = rectTransform.Rect.Size;
        if (IsVertical) rectTransform.SetSizeWithCurrentAnchors(1, size.Y - missing * RowStep.Y);
        else rectTransform.SetSizeWithCurrentAnchors(0, size.X - missing * RowStep.X);
    }

    Vector2 RowStep => gridLayoutGroup!.CellSize + gridLayoutGroup.Spacing;

    void OnScroll()
    {
        if (rectTransform is null || gridLayoutGroup is null || !hasInit) return;
        if (rectTransform.ChildCount < minAmount) return;
        var position = rectTransform.AnchoredPosition;
        var moved = position - startPosition;
        bool handled = IsVertical ? ScrollVertical(moved.Y) : ScrollHorizontal(moved.X);
        if (handled) startPosition = position;
    }

    /// <summary>False where the scroll stops without taking the position as the new start.</summary>
    bool ScrollVertical(float moved)
    {
        if (MathF.Abs(moved) <= StillDistance) return true;
        float bottom = rectTransform!.OffsetMin.Y;
        var step = RowStep;
        if (moved > 0)
        {
            if (bottom < 0 || m_realIndex >= amount - 1) return false;
            if (bottom > 0) MoveForward(new Vector2(0, -step.Y));
        }
        else
        {
            if (bottom > -(step.Y + 10) || children.Count >= m_realIndex + 1) return false;
            if (bottom < -gridLayoutGroup!.CellSize.Y) MoveBack(new Vector2(0, step.Y));
        }
        return true;
    }

    bool ScrollHorizontal(float moved)
    {
        if (MathF.Abs(moved) <= StillDistance) return true;
        float right = rectTransform!.OffsetMax.X;
        var step = RowStep;
        if (moved < 0)
        {
            if (right > 0 || m_realIndex >= amount - 1) return false;
            if (right < 0) MoveForward(new Vector2(step.X, 0));
        }
        else
        {
            if (right < 0 || children.Count >= m_realIndex + 1) return false;
            if (right > step.X) MoveBack(new Vector2(-step.X, 0));
        }
        return true;
    }

    /// <summary>The first row (or column) goes past the last one; <paramref name="offset"/> is from the last cell.</summary>
    void MoveForward(Vector2 offset)
    {
        int perRow = GetConstraintCount();
        var last = children[^1].AnchoredPosition;
        for (int i = 0; i < perRow && i < children.Count; i++)
        {
            var cell = children[i];
            cell.SetAsLastSibling();
            cell.AnchoredPosition = Along(cell.AnchoredPosition, last + offset);
            m_realIndex++;
            if (m_realIndex > amount - 1) cell.SceneObject.SetActive(false);
            else UpdateChildrenCallback(m_realIndex, cell);
        }
        RowMoved(+1);
    }

    /// <summary>The last row (or column) comes back before the first one; <paramref name="offset"/> is from the first cell.</summary>
    void MoveBack(Vector2 offset)
    {
        int perRow = GetConstraintCount();
        var first = children[0].AnchoredPosition;
        int count = children.Count;
        for (int a = -1; a >= -perRow && count + a >= 0; a--)
        {
            var cell = children[count + a];
            cell.SetAsFirstSibling();
            cell.AnchoredPosition = Along(cell.AnchoredPosition, first + offset);
            cell.SceneObject.SetActive(true);
            UpdateChildrenCallback(m_realIndex - count + 1 + a, cell);
        }
        m_realIndex -= perRow;
        RowMoved(-1);
    }

    /// <summary>The cell keeps its place across the rows and takes the new row's place along the scroll.</summary>
    Vector2 Along(Vector2 own, Vector2 row) => IsVertical ? new Vector2(own.X, row.Y) : new Vector2(row.X, own.Y);

    void RowMoved(int rows)
    {
        pastCount += rows;
        onRowChange?.Invoke(pastCount);
        var size = rectTransform!.Rect.Size;
        if (IsVertical) rectTransform.SetSizeWithCurrentAnchors(1, size.Y + rows * RowStep.Y);
        else rectTransform.SetSizeWithCurrentAnchors(0, size.X + rows * RowStep.X);
        children.Clear();
        foreach (var child in rectTransform.Children) children.Add((RectTransform)child);
    }
}
