/*
 * Drives the input manager with scripted touches in a headless run and checks which gesture events
 * come out, on which frame and with what data. xUnit makes a new instance per test, so a fresh
 * InputWorld is built before the handlers start writing frame-stamped lines to m_log. A test reads
 * InputWorld.Next, schedules touches at frames counted from it, calls Run, then compares the log
 * or the controller's TouchEventData. InputAllocationTests keeps no log and measures heap use
 * instead.
 */
using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Input;

public sealed class InputManagerTests : IDisposable
{
    private readonly InputWorld m_world = new();
    private readonly List<string> m_log = new();

    /// <summary>
    /// The m_world initialiser runs before this body and loads the start-up scene, so
    /// GameEntry.Input is there to subscribe to.
    /// </summary>
    public InputManagerTests()
    {
        var input = GameEntry.Input;
        input.OnBeginDrag += d => m_log.Add($"{Time.FrameCount}:begin");
        input.OnEndDrag += d => m_log.Add($"{Time.FrameCount}:end");
        input.OnClick += d => m_log.Add($"{Time.FrameCount}:click");
        input.OnDrag += (dir, d) => m_log.Add($"{Time.FrameCount}:drag:{dir}");
        input.OnZoom += z => m_log.Add($"{Time.FrameCount}:zoom:{z}");
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_tap_begins_on_its_first_frame_ends_on_the_first_frame_without_touch_and_clicks_on_the_second()
    {
        int f = InputWorld.Next;
        m_world.Script.Tap(f, 0, new Vector2(400, 300));
        m_world.Run(6);
        Assert.Equal(new[] { $"{f}:begin", $"{f + 2}:end", $"{f + 3}:click" }, m_log);
        // held from its first frame to the frame the gesture ended: two frames
        Assert.Equal(2 / 60f, GameEntry.Input.InputCtrl!.TouchEventData.TouchTime, 4);
    }

    [Fact]
    public void A_one_pixel_move_makes_a_drag_step_and_no_click()
    {
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, new Vector2(400, 300)).TouchMove(f + 1, 0, new Vector2(401, 300)).TouchUp(f + 2, 0);
        m_world.Run(6);
        // The release is scripted at f + 2 but the end is seen at f + 3, the first frame without
        // the finger. One pixel is enough to turn the tap into a drag.
        Assert.Equal(new[] { $"{f}:begin", $"{f + 1}:drag:MoveRight", $"{f + 3}:end" }, m_log);
    }

    /// <summary>
    /// The axis with the larger absolute move decides and its sign picks the side, Y growing
    /// upwards: (-2, 5) is MoveUp because 5 &gt; 2. Equal sizes, as in (3, 3), report no step.
    /// </summary>
    public static TheoryData<float, float, string> DirectionCases => new()
    {
        { 5, 2, "MoveRight" },
        { -2, 5, "MoveUp" },
        { 3, 3, "none" },
        { 0, -4, "MoveDown" },
        { -4, 1, "MoveLeft" },
        { -3, -3, "none" },
    };

    [Theory]
    [MemberData(nameof(DirectionCases))]
    public void A_drag_step_reports_its_direction(float dx, float dy, string expected)
    {
        int f = InputWorld.Next;
        var p = new Vector2(400, 300);
        m_world.Script.TouchDown(f, 0, p).TouchMove(f + 1, 0, p + new Vector2(dx, dy)).TouchUp(f + 2, 0);
        // Two frames play only the press and the move, so the data below is read while the finger
        // is still down.
        m_world.Run(2);
        var drags = m_log.Where(l => l.Contains(":drag:")).ToArray();
        if (expected == "none") Assert.Empty(drags);
        else Assert.Equal(new[] { $"{f + 1}:drag:{expected}" }, drags);
        var data = GameEntry.Input.InputCtrl!.TouchEventData;
        // Position and delta follow the finger even for a diagonal that reported no direction.
        Assert.Equal(new Vector2(dx, dy), data.Delta);
        Assert.Equal(p + new Vector2(dx, dy), data.LastPosition);
    }

    [Fact]
    public void A_begin_drag_handler_sees_the_previous_gestures_deltas_and_end_gives_the_duration()
    {
        var seen = new List<(Vector2 delta, Vector2 total)>();
        GameEntry.Input.OnBeginDrag += d => seen.Add((d.Delta, d.TotalDelta));
        float duration = -1;
        GameEntry.Input.OnEndDrag += d => duration = d.TouchTime;
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, new Vector2(100, 100))
            .TouchMove(f + 1, 0, new Vector2(110, 100))
            .TouchMove(f + 2, 0, new Vector2(130, 104))
            .TouchUp(f + 3, 0)
            .TouchDown(f + 6, 0, new Vector2(500, 500));
        // Eight frames reach the second press at f + 6, which has no release, so duration keeps
        // the first gesture's value.
        m_world.Run(8);
        Assert.Equal(2, seen.Count);
        Assert.Equal((Vector2.Zero, Vector2.Zero), seen[0]);
        // The steps were (10, 0), then (20, 4): Delta still holds the last one, while TotalDelta
        // stands one step behind at (10, 0).
        Assert.Equal((new Vector2(20, 4), new Vector2(10, 0)), seen[1]);
        // four frames from the press to the frame the gesture ended
        Assert.Equal(4 / 60f, duration, 4);
        Assert.Equal(new Vector2(500, 500), GameEntry.Input.InputCtrl!.TouchEventData.PressPosition);
    }

    [Fact]
    public void A_second_finger_never_zooms_while_multi_touch_is_off_and_zooms_once_it_is_on()
    {
        Assert.False(Engine.Input.MultiTouchEnabled);
        // Two fingers start 100 px apart and each moves outwards by spread, so 20 leaves them 140
        // apart. The five frames let the gesture finish before the next pinch.
        void Pinch(float spread)
        {
            int f = InputWorld.Next;
            m_world.Script.TouchDown(f, 0, new Vector2(600, 360)).TouchDown(f, 1, new Vector2(700, 360))
                .TouchMove(f + 1, 0, new Vector2(600 - spread, 360)).TouchMove(f + 1, 1, new Vector2(700 + spread, 360))
                .TouchUp(f + 2, 0).TouchUp(f + 2, 1);
            m_world.Run(5);
        }

        Pinch(20);
        Assert.DoesNotContain(m_log, l => l.Contains("zoom"));

        GameEntry.Input.SetMultiTouchEnabled(true);
        m_log.Clear();
        Pinch(20);
        // the first step compares with the stored positions of the last zoom (zero before any): apart
        Assert.Single(m_log, l => l.EndsWith(":zoom:In"));
        m_log.Clear();
        // A negative spread closes the fingers to 40 px, less than the 140 left by the previous
        // pinch, hence Out. The result depends on that pinch having run first.
        Pinch(-30);
        Assert.Single(m_log, l => l.EndsWith(":zoom:Out"));
    }
}

public sealed class InputAllocationTests : IDisposable
{
    private readonly InputWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Steady_touch_input_through_the_manager_allocates_nothing_per_frame()
    {
        int drags = 0;
        // Counts instead of logging, because building a string per step would itself allocate.
        GameEntry.Input.OnDrag += (_, _) => drags++;
        m_world.Script.Swipe(InputWorld.Next, 0, new Vector2(100, 100), new Vector2(700, 100), 200);
        // Warm-up: one-time allocations of the first frames must fall before the measurement
        // starts.
        m_world.Run(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_world.Run(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(GameEntry.Input.InputCtrl!.IsDraging);
        // 110 frames ran and the first was the press, which leaves 109 steps; the 200-frame swipe
        // is still under way.
        Assert.Equal(109, drags);
    }
}
