/*
 * Shows a long list as a grid while keeping objects only for the lines in view. Scrolling calls
 * OnValueChange, which derives the first line from the content's position, moves items outside the
 * window to a spare queue and has CreateItem fill the missing indices from it. UIMultiScrollIndex
 * places and names its object whenever its index is set. Setting DataCount only resizes the
 * content, so call ResetScroller afterwards to refill a view whose first line has not changed.
 */
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// A recycling grid with <see cref="maxPerLine"/> items per line that keeps <see cref="viewCount"/> lines in view and
/// reports every item it fills through <see cref="OnItemCreate"/>. Bind the scroll view's value change to
/// <see cref="OnValueChange"/> in the asset.
/// </summary>
public sealed class UIMultiScroller : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public delegate void OnItemCreateHandler(int index, GameObject item);

    public Arrangement _movement = Arrangement.Horizontal;
    public int maxPerLine = 5;
    public int spacingX = 5;
    public int spacingY = 5;
    public int cellWidth = 500;
    public int cellHeight = 100;
    /// <summary>
    /// Counted in lines, not items: 6 lines of 5 keep up to 30 items.
    /// </summary>
    public int viewCount = 6;
    public GameObject? itemPrefab;
    public RectTransform? _content;
    public int _index = -1;
    public List<UIMultiScrollIndex>? _itemList;
    public int _dataCount;
    public Queue<UIMultiScrollIndex>? _unUsedQueue;
    public OnItemCreateHandler? OnItemCreate;

    public int DataCount
    {
        get => _dataCount;
        set
        {
            _dataCount = value;
            UpdateTotalWidth();
        }
    }

    protected override void Start()
    {
        _itemList = new List<UIMultiScrollIndex>();
        _unUsedQueue = new Queue<UIMultiScrollIndex>();
        OnValueChange(Vector2.Zero);
    }

    /// <summary>The first line in view.</summary>
    public int GetPosIndex()
    {
        if (_content == null) return 0;
        var p = _content.AnchoredPosition;
        return _movement == Arrangement.Vertical
            ? (int)MathF.Floor(p.Y / (cellHeight + spacingY))
            : (int)MathF.Floor(p.X / -(spacingY + cellWidth));
    }

    /// <summary>
    /// Horizontal lines are columns filled downwards, vertical lines are rows filled rightwards.
    /// With 5 per line and the default sizes, index 7 sits at (500, -210) horizontally; vertically
    /// spacingX is added for odd indices, giving (1005, -105).
    /// </summary>
    public Vector3 GetPosition(int i) => _movement == Arrangement.Horizontal
        ? new Vector3(i / maxPerLine * cellWidth, -(i % maxPerLine) * (cellHeight + spacingY), 0f)
        : new Vector3(i % maxPerLine * cellWidth + (i % 2 == 1 ? spacingX : 0), -(i / maxPerLine) * (cellHeight + spacingY), 0f);

    public void UpdateTotalWidth()
    {
        if (_content == null || maxPerLine < 1) return;
        // Rounds up to whole lines: 12 items at 5 per line take 3, which is 3 * 100 + 2 * 5 = 310
        // high when vertical.
        int lines = (_dataCount + maxPerLine - 1) / maxPerLine;
        var size = _content.SizeDelta;
        if (_movement == Arrangement.Vertical) size.Y = lines * cellHeight + (lines - 1) * spacingY;
        else size.X = (lines - 1) * spacingY + lines * cellWidth;
        _content.SizeDelta = size;
    }

    public void OnValueChange(Vector2 pos)
    {
        // The lists exist only between Start and OnDestroy; a scroll event outside that span does
        // nothing.
        if (_itemList == null || _unUsedQueue == null) return;
        int first = GetPosIndex();
        if (first < 0 || first == _index) return;
        _index = first;
        int from = first * maxPerLine, to = (first + viewCount) * maxPerLine;
        // Runs backwards because RemoveAt shifts the later entries, and before the fill so that
        // CreateItem finds the spares. A spare stays active where it was until it is reused.
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            var item = _itemList[i];
            if (item.Index < from || item.Index >= to)
            {
                _itemList.RemoveAt(i);
                _unUsedQueue.Enqueue(item);
            }
        }
        for (int d = from; d < to; d++)
        {
            if (d < 0 || d > _dataCount - 1) continue;
            bool shown = false;
            for (int i = 0; i < _itemList.Count && !shown; i++) shown = _itemList[i].Index == d;
            if (!shown) CreateItem(d);
        }
    }

    public void CreateItem(int index)
    {
        if (_itemList == null || _unUsedQueue == null) return;
        UIMultiScrollIndex? item = null;
        while (item.IsGone() && _unUsedQueue.Count > 0) item = _unUsedQueue.Dequeue();
        if (item.IsGone())
        {
            item = GameUtil.AddChild(_content, itemPrefab)?.GetComponent<UIMultiScrollIndex>();
            if (item == null) return;
        }
        // The scroller must be set before the index, whose setter asks it for the position.
        item!.Scroller = this;
        item.Index = index;
        _itemList.Add(item);
        OnItemCreate?.Invoke(index, item.GameObject);
    }

    /// <summary>Starts over: every item under the content goes at once and the view is filled from the top.</summary>
    public void ResetScroller()
    {
        _index = -1;
        // Takes each child of the content, including any that is not a list item, from the last
        // down because the child count shrinks.
        if (_content != null)
            for (int i = _content.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(_content.GetChild(i).GameObject);
        _itemList?.Clear();
        _unUsedQueue?.Clear();
        if (_content != null) _content.AnchoredPosition = new Vector2(0f, 1f);
        OnValueChange(Vector2.Zero);
    }

    protected override void OnDestroy()
    {
        _itemList = null;
        itemPrefab = null;
        _content = null;
        _unUsedQueue = null;
        OnItemCreate = null;
    }
}

/// <summary>An item of <see cref="UIMultiScroller"/>.</summary>
public sealed class UIMultiScrollIndex : Behaviour
{
    public UIMultiScroller? _scroller;
    public int _index;

    public UIMultiScroller? Scroller { set => _scroller = value; }

    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            // Without a scroller the item is renamed but not moved.
            if (_scroller != null) Transform.LocalPosition = _scroller.GetPosition(value);
            GameObject.Name = ScrollNames.ItemName("Scroll", value);
        }
    }
}
