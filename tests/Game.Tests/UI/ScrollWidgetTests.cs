/*
 * Checks the list and page widgets by building small object trees in code and running them on a
 * headless host. Each test gets a fresh world from the constructor, assembles a widget with a
 * helper, runs one frame so that it starts up, then calls the widget's own handlers and reads its
 * item lists, positions and counters. Widget settings must be in place before that first frame.
 * The developer form test differs: it opens a real form in a FormWorld and scrolls it with
 * scripted touches.
 */
using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.UI;

/// <summary>The list widgets on a bare headless world: recycling, inserting and deleting, grid places, pages and double taps.</summary>
public sealed class ScrollWidgetTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public ScrollWidgetTests()
    {
        FrameDriver.ResetWorld();
        m_Host = new HeadlessHost();
    }

    public void Dispose() => FrameDriver.ResetWorld();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) HostRunner.RunOne(m_Host);
    }

    private static RectTransform Rect(string name, Transform? parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Sets only direction, template and content, so row count, row height and spacing stay at the
    /// scroller's defaults, which the tests read as 100 rows, 100 high and 5 apart. The template
    /// stays outside the content, so content.ChildCount counts just the rows made from it.
    /// </summary>
    private (UIScroller Scroller, RectTransform Content) VerticalScroller()
    {
        var canvas = Rect("Canvas", null);
        canvas.GameObject.AddComponent<Canvas>();
        var content = Rect("Content", canvas);
        var template = Rect("Item", null);
        template.GameObject.AddComponent<UIScrollIndex>();
        template.GameObject.SetActive(true);
        var scroller = canvas.GameObject.AddComponent<UIScroller>();
        scroller._movement = UIScroller.Arrangement.Vertical;
        scroller.itemPrefab = template.GameObject;
        scroller._content = content;
        Frames(1);
        return (scroller, content);
    }

    /// <summary>
    /// Sorts the row numbers because recycling and inserting can leave _itemList in another order
    /// than the rows on screen.
    /// </summary>
    private static string Shown(UIScroller s) => string.Join(",", s._itemList.Select(i => i.Index).OrderBy(i => i));

    [Fact]
    public void A_vertical_list_sizes_its_content_and_keeps_only_the_rows_in_view()
    {
        var (s, content) = VerticalScroller();
        Assert.Equal(100, s.DataCount);
        // 100 rows with 99 gaps between them make 10000 + 495 = 10495. Rows therefore start 105
        // apart, which puts row 2 at y = -210.
        Assert.Equal(100 * 100 + 5 * 99, content.SizeDelta.Y);
        Assert.Equal("0,1,2,3,4,5", Shown(s));
        Assert.Equal(new Vector3(0, -210, 0), s._itemList.Single(i => i.Index == 2).Transform.LocalPosition);
        Assert.Equal("Scroll02", s._itemList.Single(i => i.Index == 2).GameObject.Name);

        // 315 is 3 x 105, so exactly three rows have left at the top and row 3 becomes the first.
        // Moving the content alone is not enough here; the test calls OnValueChange itself to
        // refresh the rows.
        content.AnchoredPosition = new Vector2(0, 315);
        s.OnValueChange(Vector2.Zero);
        Assert.Equal("3,4,5,6,7,8", Shown(s));
        // rows 0 to 2 became spares and were reused, so no more than six items exist
        Assert.Equal(6, content.ChildCount);
    }

    [Fact]
    public void Deleting_a_row_closes_the_gap_and_fills_the_last_place_adding_one_opens_it()
    {
        var (s, content) = VerticalScroller();
        // Holds the item object rather than its number, to show that deleting and adding renumber
        // the existing item: 3 becomes 2, then 3 again.
        var third = s._itemList.Single(i => i.Index == 3);
        s.DelItem(2);
        Frames(1);
        Assert.Equal(99, s.DataCount);
        Assert.Equal("0,1,2,3,4,5", Shown(s));
        Assert.Equal(2, third.Index);
        Assert.Equal(100 * 99 + 5 * 98, content.SizeDelta.Y);

        s.AddItem(1);
        Assert.Equal(100, s.DataCount);
        Assert.Equal(3, third.Index);
        // Inserting at 1 pushes the shown rows 1 to 5 on to 2 to 6 and adds a new row 1, so seven
        // items are listed until a later refresh.
        Assert.Equal("0,1,2,3,4,5,6", Shown(s));

        // out of range: nothing changes
        s.DelItem(100);
        s.AddItem(101);
        Assert.Equal(100, s.DataCount);
    }

    [Fact]
    public void A_vertical_grid_places_a_line_across_with_the_odd_spacing_and_reports_each_item()
    {
        var canvas = Rect("Canvas", null);
        var content = Rect("Content", canvas);
        var template = Rect("Cell", null);
        template.GameObject.AddComponent<UIMultiScrollIndex>();
        var grid = canvas.GameObject.AddComponent<UIMultiScroller>();
        grid._movement = UIMultiScroller.Arrangement.Vertical;
        grid.maxPerLine = 5;
        grid.cellWidth = 100;
        grid.spacingX = 5;
        grid.viewCount = 2;
        grid.itemPrefab = template.GameObject;
        grid._content = content;
        var made = new List<int>();
        grid.OnItemCreate = (i, _) => made.Add(i);
        Frames(1);
        Assert.Empty(made);
        grid.DataCount = 12;
        // -1 is the index of no line, and the following OnValueChange at offset zero then fills
        // the view: 2 lines of 5 cells, items 0 to 9 of the 12.
        grid._index = -1;
        grid.OnValueChange(Vector2.Zero);
        Assert.Equal(Enumerable.Range(0, 10), made);
        // The spacing is added in odd columns only, not once per column: column 2 is at 200,
        // column 3 at 300 + 5, column 4 at 400.
        Assert.Equal([0f, 105f, 200f, 305f, 400f], Enumerable.Range(0, 5).Select(i => grid.GetPosition(i).X));
        // 12 items at 5 per line need 3 lines, the last one partly filled, with 2 gaps between
        // them: 310.
        Assert.Equal(3 * 100 + 2 * 5, content.SizeDelta.Y);
        grid.ResetScroller();
        Assert.Equal(10, content.ChildCount);
    }

    /// <summary>
    /// Builds the view without data, so each test chooses the item count through InitData once the
    /// first frame has run.
    /// </summary>
    private PageView Pages(int rows, int columns)
    {
        var root = Rect("Pages", null);
        var dots = Rect("Dots", root);
        var dot = Rect("Dot", root);
        dot.GameObject.AddComponent<Image>();
        var panel = Rect("Panel", root);
        var pool = Rect("Pool", root);
        var item = Rect("Item", null);
        var view = root.GameObject.AddComponent<PageView>();
        view.itemPanel = panel;
        view.itemPool = pool;
        view.itemPrefab = item.GameObject;
        view.pageDot = dot.GameObject;
        view.pageDotParent = dots;
        view.RowCount = rows;
        view.ColumnCount = columns;
        view.m_UISelectRoleDragView = root.GameObject.AddComponent<UISelectRoleDragView>();
        Frames(1);
        return view;
    }

    /// <summary>
    /// A page holds 2 x 2 = 4 items. No items still give one page, 4 fill one exactly, and 12 make
    /// three. Dots stand 20 apart around x = 0, so three of them are at -20, 0 and 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0")]
    [InlineData(12, 3, "-20,0,20")]
    [InlineData(4, 1, "0")]
    public void Pages_get_one_dot_each_centred_under_the_grid(int items, int pages, string dotXs)
    {
        var view = Pages(2, 2);
        view.InitData(items);
        Assert.Equal(pages, view.m_TotalPage);
        Assert.Equal(dotXs, string.Join(",", view.m_DotList!.Select(d => d.Transform.LocalPosition.X)));
        Assert.Equal(PageView.DotOn, view.m_DotList![0].Color);
    }

    [Fact]
    public void A_swipe_left_turns_to_the_next_page_and_further_paging_waits_for_every_items_slide()
    {
        var view = Pages(2, 2);
        var filled = new List<int>();
        view.OnItemCreate = (i, _) => filled.Add(i);
        view.InitData(10);
        filled.Clear();
        // Direction 0 turns forward. Pages count from 1, so page 2 holds items 4 to 7, and its
        // items start one page width to the right before they slide in.
        view.m_UISelectRoleDragView!.OnDragComplete!(0);
        Assert.Equal(2, view.m_PageIndex);
        Assert.Equal([4, 5, 6, 7], filled);
        Assert.Equal(view.ColumnCount * view.ItemWidth, view.m_NewItemList![0].LocalPosition.X);
        view.OnPageButtonCLick("Next");
        Assert.Equal(2, view.m_PageIndex);
        // No frame runs here, so the test reports the end of each item's slide by hand. The view
        // accepts paging again only after PageSize reports, and by then the four items of the old
        // page wait in the queue.
        for (int i = 0; i < view.PageSize; i++) view.OnTweenComplete();
        Assert.False(view.m_IsPlaying);
        Assert.Equal(4, view.m_Queue!.Count);
        view.OnPageButtonCLick("Prev");
        view.OnPageButtonCLick("Prev");
        Assert.Equal(1, view.m_PageIndex);
    }

    [Fact]
    public void The_developer_list_form_recycles_its_rows_as_a_drag_scrolls_its_masked_view()
    {
        // The constructor has already put a host into the world, so it is emptied before FormWorld
        // sets up its own.
        FrameDriver.ResetWorld();
        using var w = FormWorld.WithContent();
        var form = w.Open(Kalmir.DataTable.UIFormWindowId.UI_ScrollDemo);
        var scroller = form.GameObject.GetComponentInChildren<UIScroller>()!;
        w.Frames(2);
        Assert.Equal("2,3,4,5,6,7", Shown(scroller));
        var view = scroller.GameObject.GetComponent<ScrollRect>()!;
        // a drag up by 230 interface units (the canvas is at scale 1 on a 1280x720 screen)
        var centre = new Vector2(640, 360);
        w.Host.Script.Swipe(InputScript.NextFrame, 0, centre, centre + new Vector2(0, 230), 10);
        w.Frames(14);
        Assert.False(view.IsDragging);
        Assert.True(scroller._content!.AnchoredPosition.Y > 450f, $"scrolled to {scroller._content.AnchoredPosition.Y}");
        // The top row is the offset divided by the 105 pitch, rounded down. An offset of 460, for
        // example, gives 4 and so rows 4 to 9.
        int first = (int)(scroller._content.AnchoredPosition.Y / 105f);
        Assert.Equal(string.Join(",", Enumerable.Range(first, 6)), Shown(scroller));
        Assert.Equal(6, scroller._content.ChildCount);
    }

    /// <summary>
    /// A second release 0.4 s after the first makes a double tap and returns the count to 0, so a
    /// third starts again at 1. One that comes 0.7 s later also clears the count instead of
    /// becoming a new first tap.
    /// </summary>
    [Theory]
    [InlineData("0,0.4", 1, 0)]
    [InlineData("0,0.4,0.6", 1, 1)]
    [InlineData("0,0.7", 0, 0)]
    public void Two_releases_within_half_a_second_are_one_double_tap(string times, int doubles, int countLeft)
    {
        var go = new GameObject("Drag");
        var drag = go.AddComponent<UISelectRoleDragView>();
        int seen = 0;
        drag.OnDoubleClick = () => seen++;
        foreach (var t in times.Split(',')) drag.Release(float.Parse(t, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(doubles, seen);
        Assert.Equal(countLeft, drag.m_ClickCount);
    }
}
