/*
 * Drives the UI event routing end to end by scripting touch and mouse input, running frames, and
 * comparing the callbacks that come out. A test builds canvases and boxes, usually attaches probes
 * that write "name:event:pointerId" lines into m_log, queues input on m_world.Script from
 * UiWorld.Next on, and calls m_world.Run so that the input is played. The order of steps matters:
 * objects and script entries must exist before the frames that use them, and Next is read again
 * after a Run. Expected lists fix both which object is called and in what order. Dispose hands the
 * shared engine state back through UiWorld.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// Screen point that hits a box placed at offset zero, so Centre plus an offset in pixels lands
    /// at the same offset from the middle of the canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world and the log start
    /// fresh and no test sees another's entries.
    /// </summary>
    private readonly UiWorld m_world = new();
    private readonly List<string> m_log = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds a box with an Image, which is what the pointer can hit, and adds the probe T to the
    /// same object. The returned component gives tests access to the object and its transform.
    /// </summary>
    private T Probe<T>(string name, Transform parent, Vector2 centre, Vector2 size) where T : Behaviour, new()
    {
        var img = UiWorld.Box(name, parent, centre, size);
        var p = img.GameObject.AddComponent<T>();
        // The two probe types share no common log member here, so the runtime type picks the
        // assignment. Another Behaviour type would be returned without being connected to m_log.
        switch (p)
        {
            case PointerProbe pp: pp.Log = m_log; break;
            case PressProbe pr: pr.Log = m_log; break;
        }
        return p;
    }

    /// <summary>
    /// The tap is 90 right and 40 up from the middle of a 200x100 box, so it is inside the half
    /// extents of 100 and 50. The count taken after one frame shows that the press alone arrives
    /// first; up and click follow together with the release. Once the finger is lifted, its id no
    /// longer counts as over an object.
    /// </summary>
    [Fact]
    public void A_tap_sends_down_then_up_and_click_on_release_with_the_finger_id()
    {
        var canvas = UiWorld.RootCanvas();
        var button = Probe<PressProbe>("Button", canvas.Transform, Vector2.Zero, new(200, 100));
        int clicks = 0;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        int start = UiWorld.Next;
        m_world.Script.Tap(start, 3, Centre + new Vector2(90, 40));
        var frames = new List<int>();
        m_world.Run(1);
        frames.Add(m_log.Count);
        m_world.Run(2);
        Assert.Equal(new[] { "Button:down:3", "Button:up:3", "Button:click:3" }, m_log);
        Assert.Equal(1, frames[0]);
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.IsPointerOverGameObject(3));
    }

    /// <summary>
    /// The box reaches 100 px to the right of the centre, so a press at 101 misses it by one pixel.
    /// The finger then slides onto the panel while held, which shows that the target is settled at
    /// the press: entering later gives no down, drag, up or click.
    /// </summary>
    [Fact]
    public void A_press_outside_every_target_reaches_nobody()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PointerProbe>("Panel", canvas.Transform, Vector2.Zero, new(200, 100));
        m_world.Script.Swipe(UiWorld.Next, 0, Centre + new Vector2(101, 0), Centre + new Vector2(0, 0), 3);
        m_world.Run(6);
        Assert.Empty(m_log);
    }

    /// <summary>
    /// The knob handles both the press and the drag, so beginning the drag does not cost it the
    /// click. The moves at 4 and 8 px log nothing, the one at 12 logs begin and drag, and the one
    /// at 16 logs drag again. On release the order is up, click, end.
    /// </summary>
    [Fact]
    public void A_drag_on_one_object_begins_past_the_threshold_and_still_clicks_when_released_over_it()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PointerProbe>("Knob", canvas.Transform, Vector2.Zero, new(300, 100));
        // 4 px per frame: the drag begins on the third move (12 px from the press)
        m_world.Script.Swipe(UiWorld.Next, 0, Centre, Centre + new Vector2(16, 0), 4);
        m_world.Run(7);
        Assert.Equal(new[]
        {
            "Knob:down:0",
            "Knob:begin:0", "Knob:drag:0",
            "Knob:drag:0",
            "Knob:up:0", "Knob:click:0", "Knob:end:0",
        }, m_log);
    }

    /// <summary>
    /// The item handles presses but not drags, so the down goes to it and the drag goes to its
    /// parent. The first move is 30 px, already past the threshold: the list gets begin, then the
    /// item gets its up early, then the list gets drag. The release brings just the list's end,
    /// with no click for the item.
    /// </summary>
    [Fact]
    public void A_drag_handled_by_a_parent_takes_the_press_from_the_child_and_cancels_its_click()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PointerProbe>("List", canvas.Transform, Vector2.Zero, new(600, 400));
        // The list box is the canvas's first child, so index 0 finds it. The item must be placed
        // under it for the drag to find the list among its ancestors.
        var list = canvas.Transform.GetChild(0);
        var item = UiWorld.Box("Item", list, Vector2.Zero, new(100, 50));
        item.GameObject.AddComponent<PressProbe>().Log = m_log;
        m_world.Script.Swipe(UiWorld.Next, 5, Centre, Centre + new Vector2(0, 60), 2);
        m_world.Run(5);
        Assert.Equal(new[]
        {
            "Item:down:5",
            "List:begin:5", "Item:up:5", "List:drag:5",
            "List:drag:5",
            "List:end:5",
        }, m_log);
    }

    /// <summary>
    /// Moving 6 px on both axes is about 8.5 px in a straight line, less than the 12 px at which
    /// the drag test above sees a begin. The probe could report a drag, so the absence of begin,
    /// drag and end shows that none started.
    /// </summary>
    [Fact]
    public void A_small_wobble_under_the_threshold_is_still_a_click()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PointerProbe>("Knob", canvas.Transform, Vector2.Zero, new(300, 100));
        m_world.Script.Swipe(UiWorld.Next, 0, Centre, Centre + new Vector2(6, 6), 2);
        m_world.Run(5);
        Assert.Equal(new[] { "Knob:down:0", "Knob:up:0", "Knob:click:0" }, m_log);
    }

    /// <summary>
    /// A covers x from -250 to -150 and B from 150 to 250, relative to the centre. The release
    /// happens over B, yet the up belongs to the object that took the down. A click needs press and
    /// release on the same target, so neither box gets one, and B is not called at all.
    /// </summary>
    [Fact]
    public void Releasing_over_another_object_sends_up_to_the_pressed_one_and_no_click()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PressProbe>("A", canvas.Transform, new(-200, 0), new(100, 100));
        Probe<PressProbe>("B", canvas.Transform, new(200, 0), new(100, 100));
        m_world.Script.TouchDown(UiWorld.Next, 0, Centre + new Vector2(-200, 0))
            .TouchMove(UiWorld.Next + 1, 0, Centre + new Vector2(200, 0))
            .TouchUp(UiWorld.Next + 2, 0);
        m_world.Run(4);
        Assert.Equal(new[] { "A:down:0", "A:up:0" }, m_log);
    }

    /// <summary>
    /// Each row holds the bottom canvas's order, the top canvas's order and the name of the probe
    /// that must win. The row 5, 0 shows that the order outweighs creation order, and -2, -1 shows
    /// that negative orders compare as signed numbers.
    /// </summary>
    public static TheoryData<int, int, string> SortingCases => new()
    {
        { 0, 5, "Top" },
        { 5, 0, "Bottom" },
        { 3, 3, "Top" },     // equal orders: the canvas enabled later is on top
        { -2, -1, "Top" },
    };

    /// <summary>
    /// Both probes cover the same 400x400 area around the tapped point, so the hit test alone
    /// cannot separate them and the canvases decide. The whole log is compared, which also proves
    /// that the losing canvas hears nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SortingCases))]
    public void The_press_goes_to_the_canvas_with_the_higher_sorting_order(int bottomOrder, int topOrder, string expected)
    {
        var bottom = UiWorld.RootCanvas("BottomCanvas", sortingOrder: bottomOrder);
        var top = UiWorld.RootCanvas("TopCanvas", sortingOrder: topOrder);
        Probe<PressProbe>("Bottom", bottom.Transform, Vector2.Zero, new(400, 400));
        Probe<PressProbe>("Top", top.Transform, Vector2.Zero, new(400, 400));
        m_world.Script.Tap(UiWorld.Next, 0, Centre);
        m_world.Run(3);
        Assert.Equal(new[] { $"{expected}:down:0", $"{expected}:up:0", $"{expected}:click:0" }, m_log);
    }

    /// <summary>
    /// The same tap is repeated in three states of the nested canvas. The first log entry is enough
    /// to tell who took the press, because a tap starts with its down.
    /// </summary>
    [Fact]
    public void A_nested_canvas_with_override_sorting_is_ordered_by_its_own_order()
    {
        var low = UiWorld.RootCanvas("Low", sortingOrder: 0);
        var high = UiWorld.RootCanvas("High", sortingOrder: 5);
        Probe<PressProbe>("OnHigh", high.Transform, Vector2.Zero, new(400, 400));
        // Anchors from zero to one with no offset or extra size stretch the form over its parent,
        // so the box inside it is centred on the tapped point like the one on the high canvas.
        var form = UiWorld.Rect("Form", low.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var formCanvas = form.GameObject.AddComponent<Canvas>();
        Probe<PressProbe>("InForm", form, Vector2.Zero, new(400, 400));

        // Without OverrideSorting the nested canvas sorts with its root, whose order 0 lies below
        // the other root's 5.
        m_world.Script.Tap(UiWorld.Next, 0, Centre);
        m_world.Run(3);
        Assert.Equal("OnHigh:down:0", m_log[0]);

        m_log.Clear();
        // Both settings are needed: the flag detaches the form from its root's order, and 10 then
        // beats 5.
        formCanvas.OverrideSorting = true;
        formCanvas.SortingOrder = 10;
        m_world.Script.Tap(UiWorld.Next, 0, Centre);
        m_world.Run(3);
        Assert.Equal("InForm:down:0", m_log[0]);

        // hiding the form's canvas hides what is under it
        m_log.Clear();
        formCanvas.Enabled = false;
        m_world.Script.Tap(UiWorld.Next, 0, Centre);
        m_world.Run(3);
        Assert.Equal("OnHigh:down:0", m_log[0]);
    }

    /// <summary>
    /// The two boxes are the same size and place, and one property at a time is changed to see who
    /// takes the tap. Each setting is put back before the next is tried, so that a result has a
    /// single cause.
    /// </summary>
    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top_and_non_targets_let_the_press_through()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PressProbe>("Under", canvas.Transform, Vector2.Zero, new(400, 400));
        var over = Probe<PressProbe>("Over", canvas.Transform, Vector2.Zero, new(400, 400));
        var overImage = over.GetComponent<Image>()!;

        // Plays one complete tap and returns the first log entry, or "nobody" when the log stays
        // empty. Three frames cover press and release, so no finger is still held when the next
        // tap begins.
        string TapAndTake()
        {
            m_log.Clear();
            m_world.Script.Tap(UiWorld.Next, 0, Centre);
            m_world.Run(3);
            return m_log.Count > 0 ? m_log[0] : "nobody";
        }

        Assert.Equal("Over:down:0", TapAndTake());
        overImage.RaycastTarget = false;
        Assert.Equal("Under:down:0", TapAndTake());
        overImage.RaycastTarget = true;
        // A CanvasGroup that does not block raycasts has the same effect as switching off the
        // image's own RaycastTarget.
        var group = over.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("Under:down:0", TapAndTake());
        group.BlocksRaycasts = true;
        // Being the first sibling puts Over beneath Under, although it blocks raycasts again.
        over.Transform.SetAsFirstSibling();
        Assert.Equal("Under:down:0", TapAndTake());
        // The mask holds just the UI layer's bit. With the canvas on the Default layer, nothing on
        // it can be hit, and moving it back to the UI layer restores the hits without touching the
        // mask.
        canvas.GameObject.Layer = Layers.Default;
        canvas.CullingMask = 1 << Layers.UI;
        Assert.Equal("nobody", TapAndTake());
        canvas.GameObject.Layer = Layers.UI;
        Assert.Equal("Under:down:0", TapAndTake());
    }

    /// <summary>
    /// The icon has an Image but no press handler. It is the object hit, and the search for a
    /// handler climbs from it to the panel.
    /// </summary>
    [Fact]
    public void A_press_bubbles_up_to_the_first_object_that_handles_it()
    {
        var canvas = UiWorld.RootCanvas();
        var panel = Probe<PressProbe>("Panel", canvas.Transform, Vector2.Zero, new(400, 400));
        var icon = UiWorld.Box("Icon", panel.Transform, Vector2.Zero, new(50, 50));
        // There is no release, because the pointer data and the "over an object" state are read
        // below while the finger is still down.
        m_world.Script.TouchDown(UiWorld.Next, 0, Centre);
        m_world.Run(1);
        Assert.Equal(new[] { "Panel:down:0" }, m_log);
        // PointerPress is the object that handled the down, while RawPointerPress is the one
        // actually hit; they differ whenever the press has bubbled.
        var data = EventSystem.GetPointerData(0)!;
        Assert.Same(panel.GameObject, data.PointerPress);
        Assert.Same(icon.GameObject, data.RawPointerPress);
        Assert.True(EventSystem.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// The presses are one frame apart and overlap in time. The right finger moves 30 px, past the
    /// drag threshold but still inside its box, which spans 200 to 400 from the centre, so it gets
    /// both a click and an end. The left finger does not move and gets no drag events, which shows
    /// that drag state is kept per pointer.
    /// </summary>
    [Fact]
    public void Two_fingers_press_two_targets_with_their_own_ids()
    {
        var canvas = UiWorld.RootCanvas();
        Probe<PointerProbe>("Left", canvas.Transform, new(-300, 0), new(200, 200));
        Probe<PointerProbe>("Right", canvas.Transform, new(300, 0), new(200, 200));
        int f = UiWorld.Next;
        m_world.Script.TouchDown(f, 0, Centre + new Vector2(-300, 0))
            .TouchDown(f + 1, 1, Centre + new Vector2(300, 0))
            .TouchMove(f + 2, 1, Centre + new Vector2(330, 0))
            .TouchUp(f + 3, 0)
            .TouchUp(f + 4, 1);
        m_world.Run(6);
        Assert.Equal(new[]
        {
            "Left:down:0",
            "Right:down:1",
            "Right:begin:1", "Right:drag:1",
            "Left:up:0", "Left:click:0",
            "Right:up:1", "Right:click:1", "Right:end:1",
        }, m_log);
    }

    /// <summary>
    /// The first tap proves that the route works; after that the count must stay at 1 while one
    /// condition after another blocks the click.
    /// </summary>
    [Fact]
    public void Buttons_click_only_while_interactable_and_their_group_allows_it()
    {
        var canvas = UiWorld.RootCanvas();
        var img = UiWorld.Box("Button", canvas.Transform, Vector2.Zero, new(200, 100));
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        void Tap()
        {
            m_world.Script.Tap(UiWorld.Next, 0, Centre);
            m_world.Run(3);
        }

        Tap();
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
        // The tint follows Interactable without any pointer on the button. The image keeps its
        // default colour here, so the result equals DisabledColor itself.
        Assert.Equal(button.DisabledColor, img.TintedColor);
        button.Interactable = true;
        // The group sits on the canvas, an ancestor of the button, so its setting has to be
        // inherited down the hierarchy.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
        group.Interactable = true;
        // Button and group both allow clicks again at this point, so the unchanged count comes
        // from the removed listener.
        button.OnClick.RemoveAllListeners();
        Tap();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The tint is multiplied with the image's own colour, which stays unchanged in Color. Using a
    /// colour other than white lets the check tell a product from a plain replacement.
    /// </summary>
    [Fact]
    public void A_held_button_shows_its_pressed_tint()
    {
        var canvas = UiWorld.RootCanvas();
        var img = UiWorld.Box("Button", canvas.Transform, Vector2.Zero, new(200, 100));
        img.Color = new Color(1, 0.5f, 0.5f);
        var button = img.GameObject.AddComponent<Button>();
        m_world.Script.TouchDown(UiWorld.Next, 0, Centre);
        m_world.Run(1);
        Assert.True(button.IsPressed);
        Assert.Equal(img.Color * button.PressedColor, img.TintedColor);
        m_world.Script.TouchUp(UiWorld.Next, 0);
        m_world.Run(1);
        Assert.Equal(img.Color, img.TintedColor);
    }

    /// <summary>
    /// The throwing listener is added first, so the second one runs only if the invocation carries
    /// on past the exception. The exception's message must also reach the log at error level.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        Log.SetSink((level, msg, _) => { if (level == LogLevel.Error) errors.Add(msg); });
        try
        {
            var canvas = UiWorld.RootCanvas();
            var button = UiWorld.Box("Button", canvas.Transform, Vector2.Zero, new(200, 100)).GameObject.AddComponent<Button>();
            int ran = 0;
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => ran++);
            m_world.Script.Tap(UiWorld.Next, 0, Centre);
            m_world.Run(3);
            Assert.Equal(1, ran);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally
        {
            // The sink is static and outlives the test, so it is reset even when an assertion
            // fails; otherwise later errors would go into this test's list.
            Log.SetSink(null);
        }
    }

    /// <summary>
    /// The down entry is added between the two up entries but runs first, because the event picks
    /// the entries. Among entries of the same type the order of adding holds: up1, then up2.
    /// </summary>
    [Fact]
    public void Event_trigger_entries_run_by_type_in_list_order_and_can_be_cleared()
    {
        var canvas = UiWorld.RootCanvas();
        var trigger = UiWorld.Box("Trigger", canvas.Transform, Vector2.Zero, new(200, 100)).GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerUp, d => m_log.Add($"up1:{d.PointerId}"));
        trigger.Add(EventTriggerType.PointerDown, d => m_log.Add($"down:{d.PointerId}"));
        trigger.Add(EventTriggerType.PointerUp, d => m_log.Add($"up2:{d.PointerId}"));
        m_world.Script.Tap(UiWorld.Next, 2, Centre);
        m_world.Run(3);
        Assert.Equal(new[] { "down:2", "up1:2", "up2:2" }, m_log);

        m_log.Clear();
        trigger.Triggers.Clear();
        m_world.Script.Tap(UiWorld.Next, 2, Centre);
        m_world.Run(3);
        Assert.Empty(m_log);
    }

    /// <summary>
    /// Mouse button 0 appears as pointer -1 and button 1 as -2, so they cannot collide with the
    /// finger ids, which the tests number from 0. The probe gets a click for both buttons; it is
    /// the Button component that reacts to the left one alone, hence a count of 1.
    /// </summary>
    [Fact]
    public void The_mouse_is_routed_with_negative_ids_and_only_the_left_button_clicks()
    {
        var canvas = UiWorld.RootCanvas();
        var probe = Probe<PressProbe>("Button", canvas.Transform, Vector2.Zero, new(200, 100));
        int clicks = 0;
        probe.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        int f = UiWorld.Next;
        m_world.Script.MouseDown(f, 0, Centre).MouseUp(f + 1, 0).MouseDown(f + 2, 1, Centre).MouseUp(f + 3, 1);
        m_world.Run(5);
        Assert.Equal(new[] { "Button:down:-1", "Button:up:-1", "Button:click:-1", "Button:down:-2", "Button:up:-2", "Button:click:-2" }, m_log);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The finger is still down when its target goes. The 50 px move and the release that follow
    /// would otherwise cause drag, up and click, but the log must stay at the single down.
    /// </summary>
    [Fact]
    public void Destroying_the_pressed_object_before_the_release_is_harmless()
    {
        var canvas = UiWorld.RootCanvas();
        var probe = Probe<PointerProbe>("Gone", canvas.Transform, Vector2.Zero, new(200, 100));
        m_world.Script.TouchDown(UiWorld.Next, 0, Centre);
        m_world.Run(1);
        EngineObject.DestroyImmediate(probe.GameObject);
        m_world.Script.TouchMove(UiWorld.Next, 0, Centre + new Vector2(50, 0)).TouchUp(UiWorld.Next + 1, 0);
        m_world.Run(3);
        Assert.Equal(new[] { "Gone:down:0" }, m_log);
    }

    /// <summary>
    /// The area is 400 wide and the range 0 to 10. The press at -100 gives (-100 + 200) / 400 =
    /// 0.25, so 2.5, at once and without waiting for a drag. The moves reach 100, giving 7.5, and
    /// 300, which lies beyond the end and is clamped to 10. The release changes nothing and
    /// notifies nobody.
    /// </summary>
    [Fact]
    public void A_slider_follows_the_pointer_along_its_fill_area_from_the_press_on()
    {
        var canvas = UiWorld.RootCanvas();
        var sliderRt = UiWorld.Rect("Slider", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
        sliderRt.GameObject.AddComponent<Image>();
        var area = UiWorld.Rect("Area", sliderRt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The slider shows its value by moving this rectangle's AnchorMax.X between 0 and 1 within
        // the area, so the fill must be a child of the area.
        var fill = UiWorld.Rect("Fill", area, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        m_world.Script.Swipe(UiWorld.Next, 0, Centre + new Vector2(-100, 0), Centre + new Vector2(300, 0), 2);
        m_world.Run(4);
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        // With whole numbers 3.4 is stored as 3, and the fill follows the rounded value: 3 / 10 =
        // 0.3.
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 5);
        // The list still holds earlier values, so it is emptied before checking that the silent
        // setter adds none.
        values.Clear();
        slider.SetValueWithoutNotify(8);
        Assert.Empty(values);
    }
}
