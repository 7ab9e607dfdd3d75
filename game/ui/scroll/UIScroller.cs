using System.Globalization;
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// A recycling one-column (or one-row) list: only <see cref="viewCount"/> items from the first one in view are kept,
/// items that scroll out wait in a spare queue, and each item has add and delete buttons. Bind the content's scroll
/// view value change to <see cref="OnValueChange"/> in the asset.
/// </summary>
public sealed class UIScroller : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public Arrangement _movement = Arrangement.Horizontal;
    public int cellPadiding = 5;
    public int cellWidth = 500;
    public int cellHeight = 100;
    public int viewCount = 6;
    public GameObject? itemPrefab;
    public RectTransform? _content;
    public int _index = -1;
    public List<UIScrollIndex> _itemList = new();
    public int _dataCount;
    public Queue<UIScrollIndex> _unUsedQueue = new();

    /// <summary>Number of data rows; setting it resizes the content.</summary>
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
        _itemList ??= new List<UIScrollIndex>();
        _unUsedQueue ??= new Queue<UIScrollIndex>();
        DataCount = 100;
        OnValueChange(Vector2.Zero);
    }

    /// <summary>The first data index in view, from the content's anchored position.</summary>
    public int GetPosIndex()
    {
        if (_content == null) return 0;
        var p = _content.AnchoredPosition;
        return _movement == Arrangement.Vertical
            ? (int)MathF.Floor(p.Y / (cellHeight + cellPadiding))
            : (int)MathF.Floor(p.X / -(cellPadiding + cellWidth));
    }

    public Vector3 GetPosition(int i) => _movement == Arrangement.Vertical
        ? new Vector3(0f, -i * (cellHeight + cellPadiding), 0f)
        : new Vector3(i * (cellPadiding + cellWidth), 0f, 0f);

    public void UpdateTotalWidth()
    {
        if (_content == null) return;
        int count = _dataCount;
        var size = _content.SizeDelta;
        if (_movement == Arrangement.Vertical) size.Y = cellHeight * count + cellPadiding * (count - 1);
        else size.X = cellPadiding * (count - 1) + count * cellWidth;
        _content.SizeDelta = size;
    }

    /// <summary>Refills the view when the first index in view changed: items out of view become spares, missing ones are made.</summary>
    public void OnValueChange(Vector2 pos)
    {
        int first = GetPosIndex();
        if (first < 0 || first == _index) return;
        _index = first;
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            var item = _itemList[i];
            if (item.Index < first || item.Index >= first + viewCount)
            {
                _itemList.RemoveAt(i);
                _unUsedQueue.Enqueue(item);
            }
        }
        for (int d = first; d < first + viewCount; d++)
        {
            if (d < 0 || d > _dataCount - 1) continue;
            if (!Shows(d)) CreateItem(d);
        }
    }

    private bool Shows(int index)
    {
        for (int i = 0; i < _itemList.Count; i++) if (_itemList[i].Index == index) return true;
        return false;
    }

    public void CreateItem(int index)
    {
        UIScrollIndex? item = null;
        while (item.IsGone() && _unUsedQueue.Count > 0) item = _unUsedQueue.Dequeue();
        if (item.IsGone())
        {
            var go = GameUtil.AddChild(_content, itemPrefab);
            item = go?.GetComponent<UIScrollIndex>();
            if (item == null) return;
        }
        item!.Scroller = this;
        item.Index = index;
        _itemList.Add(item);
    }

    /// <summary>Inserts a row at <paramref name="index"/>: the items from there move one down and a new one shows it.</summary>
    public void AddItem(int index)
    {
        if (index > _dataCount)
        {
            Log.Error("添加错误:" + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        AddItemIntoPanel(index);
        DataCount += 1;
    }

    /// <summary>Removes the row at <paramref name="index"/>.</summary>
    public void DelItem(int index)
    {
        if (index < 0 || index > _dataCount - 1)
        {
            Log.Error("删除错误:" + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        DelItemFromPanel(index);
        DataCount -= 1;
    }

    public void AddItemIntoPanel(int index)
    {
        for (int i = 0; i < _itemList.Count; i++)
        {
            var item = _itemList[i];
            if (item.Index >= index) item.Index = item.Index + 1;
        }
        CreateItem(index);
    }

    public void DelItemFromPanel(int index)
    {
        int maxIndex = -1;
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            var item = _itemList[i];
            if (item.Index > maxIndex) maxIndex = item.Index;
            if (item.Index == index)
            {
                _itemList.RemoveAt(i);
                EngineObject.Destroy(item.GameObject);
            }
            else if (item.Index > index) item.Index = item.Index - 1;
        }
        if (maxIndex < _dataCount - 1) CreateItem(maxIndex);
    }
}

/// <summary>An item of <see cref="UIScroller"/>: shows its index, with buttons that add a row after it and delete it.</summary>
public sealed class UIScrollIndex : Behaviour
{
    public Label? _textIndex;
    public Label? _textOld;
    public Button? _buttonAdd;
    public Button? _buttonDel;
    public UIScroller? _scroller;
    public int _index;

    public UIScroller? Scroller { set => _scroller = value; }

    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            if (_scroller != null) Transform.LocalPosition = _scroller.GetPosition(value);
            if (_textIndex != null) _textIndex.Text = value.ToString(CultureInfo.InvariantCulture);
            GameObject.Name = ScrollNames.ItemName("Scroll", value);
        }
    }

    protected override void Awake()
    {
        _buttonAdd?.OnClick.AddListener(OnButtonAddClick);
        _buttonDel?.OnClick.AddListener(OnButtonDelClick);
    }

    protected override void Start()
    {
        if (_textOld != null) _textOld.Text = _index.ToString(CultureInfo.InvariantCulture);
    }

    public void OnButtonAddClick() => _scroller?.AddItem(_index + 1);

    public void OnButtonDelClick() => _scroller?.DelItem(_index);
}

internal static class ScrollNames
{
    /// <summary>The prefix and the index, with a "0" in front of indices up to 9.</summary>
    public static string ItemName(string prefix, int index)
        => prefix + (index <= 9 ? "0" : "") + index.ToString(CultureInfo.InvariantCulture);
}
