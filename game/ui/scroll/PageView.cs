/*
 * Shows a paged grid and detects the swipes that turn it. InitData works out the page count, then
 * rebuilds the dots and the first page; called before Start, it leaves the grid to Start, since
 * the lists do not exist yet. A turn moves the current items to m_OldItemList, builds the next
 * page beside them and sets m_IsPlaying, which blocks paging until OnTweenComplete has been called
 * PageSize times. The old items then wait in m_Queue for the next turn. UISelectRoleDragView turns
 * pointer events into directions, which Start maps to Next and Prev.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// A paged grid of <see cref="RowCount"/> by <see cref="ColumnCount"/> items with page dots and a page counter, paged
/// by a horizontal swipe on <see cref="m_UISelectRoleDragView"/> or by <see cref="OnPageButtonCLick"/>. A page turn
/// builds the new page one page-width beside the old one; whoever slides the items calls
/// <see cref="OnTweenComplete"/> once per item, and until then further paging is ignored.
/// </summary>
public sealed class PageView : Behaviour
{
    public delegate void OnItemCreateHandler(int index, GameObject item);

    public Transform? itemPool;
    public Transform? itemPanel;
    public GameObject? itemPrefab;
    public Label? txtPage;
    public UISelectRoleDragView? m_UISelectRoleDragView;
    public Transform? pageDotParent;
    public GameObject? pageDot;
    public int m_TotalCount;
    public int RowCount = 1;
    public int ColumnCount = 1;
    /// <summary>
    /// Pitch of the grid in both directions: columns step right and rows step down by this amount.
    /// </summary>
    public int ItemWidth = 100;
    public int m_TotalPage = 1;
    /// <summary>
    /// Counts from 1, so the first data index of a page is (m_PageIndex - 1) * PageSize.
    /// </summary>
    public int m_PageIndex = 1;
    public List<Transform>? m_NewItemList;
    public List<Transform>? m_OldItemList;
    public bool m_IsPlaying;
    /// <summary>
    /// Spare items parked under itemPool, filled when a page turn ends and drained by the next one.
    /// </summary>
    public Queue<GameObject>? m_Queue;
    public OnItemCreateHandler? OnItemCreate;
    public List<Image>? m_DotList;
    /// <summary>
    /// Number of slides finished in the current page turn, not a data index.
    /// </summary>
    public int index;

    public static readonly Color DotOn = Color.Green;

    public int PageSize => RowCount * ColumnCount;

    protected override void Start()
    {
        m_NewItemList = new List<Transform>();
        m_OldItemList = new List<Transform>();
        m_Queue = new Queue<GameObject>();
        // Direction 0 means the pointer moved left, which pulls the following page into view,
        // hence Next.
        if (m_UISelectRoleDragView != null)
            m_UISelectRoleDragView.OnDragComplete = direction => OnPageButtonCLick(direction == 0 ? "Next" : "Prev");
        CreateItemGrid(0, true, false);
    }

    public void InitData(int totalCount)
    {
        m_TotalCount = totalCount;
        int size = Math.Max(1, PageSize);
        // Rounds up so a partly filled last page counts: 10 items at 4 per page give (10 + 3) / 4
        // = 3. An empty list still gets one page, so the counter reads 1/1.
        m_TotalPage = (totalCount + size - 1) / size;
        if (m_TotalPage == 0) m_TotalPage = 1;
        m_PageIndex = 1;
        InitDotPage();
        CreateItemGrid(0, true, true);
    }

    public void InitDotPage()
    {
        // Dots go immediately, so the old row is gone before the new one is added under the same
        // parent.
        if (m_DotList != null)
            for (int i = 0; i < m_DotList.Count; i++) if (m_DotList[i].IsAlive()) EngineObject.DestroyImmediate(m_DotList[i].GameObject);
        m_DotList = new List<Image>();
        if (pageDot != null)
        {
            for (int p = 0; p < m_TotalPage; p++)
            {
                var dot = GameUtil.AddChild(pageDotParent, pageDot)!;
                dot.SetActive(true);
                // Centres the row on the parent with 20 units between dots: three pages give -20,
                // 0 and 20.
                dot.Transform.LocalPosition = new Vector3(p * 20 - (m_TotalPage * 0.5f * 20 - 10), 0f, 0f);
                if (dot.GetComponent<Image>() is { } img) m_DotList.Add(img);
                if (dot.GetComponentInChildren<Label>() is { } text) text.Text = (p + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        SetPage();
    }

    public void SetPage()
    {
        // Without a dot list the page counter is left untouched too; InitDotPage creates the list
        // even when there is no dot prefab.
        if (m_DotList == null) return;
        for (int i = 0; i < m_DotList.Count; i++) m_DotList[i].Color = i == m_PageIndex - 1 ? DotOn : Color.White;
        if (txtPage != null) txtPage.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m_PageIndex, m_TotalPage);
    }

    /// <summary>
    /// Fills a whole page at the given horizontal offset. isFirst makes new objects even if spares
    /// are waiting; isReset destroys the items now shown. A page turn passes false for both,
    /// because the outgoing items must stay visible while they slide.
    /// </summary>
    public void CreateItemGrid(int offset, bool isFirst, bool isReset)
    {
        if (m_NewItemList == null || m_Queue == null) return;
        SetPage();
        if (isReset)
            for (int i = 0; i < m_NewItemList.Count; i++) if (m_NewItemList[i].IsAlive()) EngineObject.DestroyImmediate(m_NewItemList[i].GameObject);
        // Only the list is emptied here; on a page turn the items live on in m_OldItemList.
        m_NewItemList.Clear();
        int n = 0;
        for (int r = 0; r < RowCount; r++)
        {
            for (int c = 0; c < ColumnCount; c++, n++)
            {
                GameObject? go;
                // The first page turn finds no spares and instantiates; later turns reuse the page
                // that slid out before.
                if (isFirst || m_Queue.Count == 0) go = GameUtil.AddChild(itemPanel, itemPrefab);
                else
                {
                    go = m_Queue.Dequeue();
                    go.Transform.SetParent(itemPanel, false);
                }
                if (go == null) continue;
                go.SetActive(true);
                go.Name = ScrollNames.ItemName("item ", n);
                go.Transform.LocalPosition = new Vector3(offset + c * ItemWidth, -r * ItemWidth, 0f);
                if (go.GetComponent<Button>() is { } button)
                {
                    // The click handler captures this local, so it logs the name the item had when
                    // this page was built.
                    string name = go.Name;
                    button.OnClick.AddListener(() => Log.Info("点击了" + name));
                }
                m_NewItemList.Add(go.Transform);
                // Each cell is reported without a check against m_TotalCount, so the handler must
                // expect indices past the end: with 10 items and 4 per page, page 3 reports 8 to
                // 11.
                OnItemCreate?.Invoke((m_PageIndex - 1) * ColumnCount * RowCount + n, go);
            }
        }
    }

    public void OnPageButtonCLick(string name)
    {
        // A second turn during a slide would mix two outgoing pages in m_OldItemList and upset the
        // count of finished slides.
        if (m_IsPlaying || m_NewItemList == null || m_OldItemList == null) return;
        int offset;
        switch (name)
        {
            case "Prev":
                if (m_PageIndex == 1) return;
                m_PageIndex--;
                // The previous page is built to the left: 3 columns of 100 give an offset of -300,
                // and Next gives 300.
                offset = -ColumnCount * ItemWidth;
                break;
            case "Next":
                if (m_PageIndex == m_TotalPage) return;
                m_PageIndex++;
                offset = ColumnCount * ItemWidth;
                break;
            // Another name keeps the page number and builds the same page again at offset 0.
            default:
                offset = 0;
                break;
        }
        m_IsPlaying = true;
        // Must come before CreateItemGrid, which clears m_NewItemList and would lose the outgoing
        // items.
        m_OldItemList.AddRange(m_NewItemList);
        CreateItemGrid(offset, false, false);
    }

    /// <summary>One item's slide has ended; after a page's worth the old page's items become spares.</summary>
    public void OnTweenComplete()
    {
        if (m_OldItemList == null || m_Queue == null) return;
        index++;
        if (index < PageSize) return;
        for (int i = 0; i < m_OldItemList.Count; i++)
        {
            var t = m_OldItemList[i];
            if (t.IsGone()) continue;
            t.SetParent(itemPool, false);
            // The listener is added again on reuse, so without this a recycled button would log
            // once for each page it had served.
            t.GameObject.GetComponent<Button>()?.OnClick.RemoveAllListeners();
            m_Queue.Enqueue(t.GameObject);
        }
        m_OldItemList.Clear();
        index = 0;
        m_IsPlaying = false;
    }
}

/// <summary>
/// A swipe and double-tap detector: reports the drag direction while dragging and at its end (0 the pointer moved
/// left, 1 right) and two releases of the primary button within 0.5 seconds as a double tap.
/// </summary>
public sealed class UISelectRoleDragView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void OnDragingHandler(int direction);
    public delegate void OnDragCompleteHandler(int direction);
    public delegate void OnDoubleClickHandler();

    public const float DoubleTapSeconds = 0.5f;

    public Vector2 m_DragBeginPos;
    public Vector2 m_DragEndPos;
    public OnDragingHandler? OnDraging;
    public OnDragCompleteHandler? OnDragComplete;
    public OnDoubleClickHandler? OnDoubleClick;
    public float m_Time;
    public int m_ClickCount;

    public void OnBeginDrag(PointerEventData eventData) => m_DragBeginPos = eventData.Position;

    public void OnDrag(PointerEventData eventData)
    {
        m_DragEndPos = eventData.Position;
        // Positive when the pointer is left of where the drag began; moves of 1 unit or less are
        // not reported.
        float d = m_DragBeginPos.X - eventData.Position.X;
        if (d > 1f) OnDraging?.Invoke(0);
        else if (d < -1f) OnDraging?.Invoke(1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_DragEndPos = eventData.Position;
        float d = m_DragBeginPos.X - eventData.Position.X;
        // A drag must cover more than 20 units to count as a swipe: from 300 to 270 gives 30 and
        // reports 0, while 300 to 285 reports nothing.
        if (d > 20f) OnDragComplete?.Invoke(0);
        else if (d < -20f) OnDragComplete?.Invoke(1);
    }

    protected override void Update()
    {
        // A lone tap expires here once the window has passed, so the next release starts a new
        // pair.
        if (Input.GetMouseButtonUp(0)) Release(Time.GameTime);
        else if (Time.GameTime - m_Time > DoubleTapSeconds) m_ClickCount = 0;
    }

    /// <summary>A release of the primary pointer button at game time <paramref name="now"/>.</summary>
    public void Release(float now)
    {
        m_ClickCount++;
        if (m_ClickCount == 1) m_Time = now;
        // Releases at 1.0 and 1.3 fire the double tap, and the count returns to 0 so a third
        // release starts over.
        if (m_ClickCount == 2 && now - m_Time <= DoubleTapSeconds)
        {
            OnDoubleClick?.Invoke();
            m_ClickCount = 0;
        }
        if (now - m_Time > DoubleTapSeconds) m_ClickCount = 0;
    }

    /// <summary>
    /// Lets go of the handler, which PageView sets to a closure that holds the page view.
    /// </summary>
    protected override void OnDestroy() => OnDragComplete = null;
}
