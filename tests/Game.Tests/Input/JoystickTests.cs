/*
 * Checks the on-screen joystick through scripted touches, and the mouse controller through
 * scripted mouse input, both in a headless run. For the joystick, Build creates it on a canvas and
 * binds callbacks that write frame-stamped lines to m_log. It switches itself off on waking, so a
 * test has to call SetActive(true) before scripting touches from InputWorld.Next and running
 * frames. StandalonInputCtrlTests loads no start-up scene: it constructs the controller itself and
 * a small behaviour updates it once per frame.
 */
using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Input;

public sealed class JoystickTests : IDisposable
{
    /// <summary>
    /// Deliberately off the ring's resting centre (320, 360), so a ring that jumps to the finger
    /// can be told from one that stays.
    /// </summary>
    private static readonly Vector2 Press = new(300, 350);
    private readonly InputWorld m_world = new();
    private readonly List<string> m_log = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// configure runs before the joystick wakes, while the callbacks are bound after it. The
    /// joystick comes back switched off.
    /// </summary>
    private Joystick Build(Action<Joystick>? configure = null)
    {
        var j = InputWorld.BuildJoystick(configure);
        j.OnDown = p => m_log.Add($"{Time.FrameCount}:down:{p.X},{p.Y}");
        // Logs the knob position and drag flag as they are inside the callback, which shows
        // whether the reset came before it.
        j.OnUp = p => m_log.Add($"{Time.FrameCount}:up:{p.X},{p.Y}:{j.handle!.LocalPosition.X},{j.IsDraging}");
        j.OnChanged = v => m_log.Add($"{Time.FrameCount}:changed:{v.X:0.###},{v.Y:0.###}");
        return j;
    }

    [Fact]
    public void When_it_wakes_it_registers_with_the_input_manager_and_switches_itself_off()
    {
        // No callbacks are needed here: the builder's last step activates the object, and waking
        // does the rest.
        var j = InputWorld.BuildJoystick();
        Assert.Same(j, GameEntry.Input.Joystick);
        Assert.False(j.GameObject.ActiveSelf);
        j.SetActive(true);
        Assert.True(j.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The drag is divided by the ring's radius of 100, so 50 gives 0.5. The length is clamped
    /// before the unused axis is dropped: (141.42, 141.42) is 200 long, shrinks to (70.71, 70.71)
    /// and leaves Y at 0.70711, where dropping X first would give 1.
    /// </summary>
    public static TheoryData<Joystick.Direction, float, float, float, float> DeflectionCases => new()
    {
        { Joystick.Direction.Horizontal | Joystick.Direction.Vertical, 50, 0, 0.5f, 0f },
        { Joystick.Direction.Horizontal | Joystick.Direction.Vertical, 300, 0, 1f, 0f },
        { Joystick.Direction.Vertical, 141.42136f, 141.42136f, 0f, 0.70711f },
        { Joystick.Direction.Horizontal | Joystick.Direction.Vertical, 0, -30, 0f, -0.3f },
        { Joystick.Direction.Horizontal, 30, 40, 0.3f, 0f },
        { Joystick.Direction.Horizontal | Joystick.Direction.Vertical, -3, 4, -0.03f, 0.04f },
    };

    [Theory]
    [MemberData(nameof(DeflectionCases))]
    public void The_deflection_is_the_drag_from_the_press_point_clamped_to_the_radius(Joystick.Direction axes, float dx, float dy, float ex, float ey)
    {
        var j = Build(j => j.activatedAxis = axes);
        j.SetActive(true);
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, Press).TouchMove(f + 1, 0, Press + new Vector2(dx, dy));
        // Frames f, f + 1 and f + 2 are the press, the move and one frame of holding still; the
        // last two report a change.
        m_world.Run(3);
        Assert.Equal(ex, j.ChangeValue.X, 4);
        Assert.Equal(ey, j.ChangeValue.Y, 4);
        Assert.True(j.IsDraging);
        // the deflection is reported every frame while held, even without movement
        Assert.Equal(2, m_log.Count(l => l.Contains(":changed:")));
    }

    [Fact]
    public void A_press_moves_the_ring_under_the_finger_and_the_release_resets_before_on_up()
    {
        var j = Build();
        j.SetActive(true);
        // Kept to check that the ring returns here after the release.
        var rest = j.backGround!.Position;
        Assert.Equal(new Vector3(320, 360, 0), rest);
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 4, Press).TouchMove(f + 1, 4, Press + new Vector2(50, 0)).TouchUp(f + 2, 4);
        // Stops after the press frame to look at the ring while the finger is down.
        m_world.Run(1);
        Assert.Equal(new Vector3(Press.X, Press.Y, 0), j.backGround.Position);
        m_world.Run(4);
        // The up line carries the finger's last point, 350,350, yet knob X 0 and False: the state
        // was already reset. The release frame reports no change.
        Assert.Equal(new[]
        {
            $"{f}:down:300,350",
            $"{f + 1}:changed:0.5,0",
            $"{f + 2}:up:350,350:0,False",
        }, m_log);
        Assert.Equal(rest, j.backGround.Position);
        Assert.False(j.IsDraging);
    }

    [Fact]
    public void A_second_finger_on_the_joystick_is_ignored_and_its_release_does_not_reset_it()
    {
        GameEntry.Input.SetMultiTouchEnabled(true);
        var j = Build();
        j.SetActive(true);
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, Press).TouchMove(f + 1, 0, Press + new Vector2(50, 0))
            .TouchDown(f + 2, 1, new Vector2(100, 100)).TouchMove(f + 3, 1, new Vector2(100, 200)).TouchUp(f + 4, 1)
            .TouchUp(f + 6, 0);
        m_world.Run(8);
        // The value stays 0.5 while finger 1 comes, moves and goes; the report at f + 5 shows that
        // its release did not end the drag. Only finger 0 lifting at f + 6 does.
        Assert.Equal(new[]
        {
            $"{f}:down:300,350",
            $"{f + 1}:changed:0.5,0", $"{f + 2}:changed:0.5,0", $"{f + 3}:changed:0.5,0",
            $"{f + 4}:changed:0.5,0", $"{f + 5}:changed:0.5,0",
            $"{f + 6}:up:350,350:0,False",
        }, m_log);
    }

    [Fact]
    public void With_the_input_managers_multi_touch_off_a_second_finger_is_not_even_seen()
    {
        var j = Build();
        j.SetActive(true);
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, Press).TouchDown(f + 1, 1, Press + new Vector2(-80, 0)).TouchMove(f + 2, 1, Press + new Vector2(-200, 0))
            .TouchUp(f + 3, 1).TouchUp(f + 4, 0);
        m_world.Run(6);
        // No change line appears although finger 0 is held for several frames: reports begin only
        // once the holding finger has moved.
        Assert.Equal(new[] { $"{f}:down:300,350", $"{f + 4}:up:300,350:0,False" }, m_log);
    }

    [Fact]
    public void Switching_the_joystick_off_during_a_drag_resets_it_without_on_up()
    {
        var j = Build();
        j.SetActive(true);
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, Press).TouchMove(f + 1, 0, Press + new Vector2(0, 80));
        m_world.Run(2);
        j.SetActive(false);
        Assert.False(j.IsDraging);
        Assert.Equal(Vector3.Zero, j.handle!.LocalPosition);
        // The finger lifts while the joystick is off, so switching it on again must not bring a
        // late OnUp.
        m_world.Script.TouchUp(InputWorld.Next, 0);
        m_world.Run(2);
        j.SetActive(true);
        m_world.Run(2);
        Assert.DoesNotContain(m_log, l => l.Contains(":up:"));
        // The one change is from f + 1, before the switch-off.
        Assert.Single(m_log, l => l.Contains(":changed:"));
    }

    [Fact]
    public void Hide_and_show_switch_the_knob_and_ring_while_input_still_arrives()
    {
        var j = Build();
        j.SetActive(true);
        // Only the knob and ring are hidden; the joystick's own image still catches the press.
        j.HideUI();
        Assert.False(j.handle!.GameObject.ActiveSelf);
        Assert.False(j.backGround!.GameObject.ActiveSelf);
        int f = InputWorld.Next;
        m_world.Script.Tap(f, 0, Press);
        m_world.Run(3);
        Assert.Contains($"{f}:down:300,350", m_log);
        j.ShowUI();
        Assert.True(j.handle.GameObject.ActiveSelf);
        Assert.True(j.backGround.GameObject.ActiveSelf);
        // shown knob: ShowUI changes nothing, even with the ring hidden by hand
        j.backGround.GameObject.SetActive(false);
        j.ShowUI();
        Assert.False(j.backGround.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fixed_joystick_starts_only_from_its_knob_and_keeps_its_ring_in_place()
    {
        var j = Build(j => j.DynamicJoystick = false);
        j.SetActive(true);
        // The raycast target decides where a drag may start: the whole area when dynamic, the knob
        // alone when fixed.
        Assert.False(j.GetComponent<Image>()!.RaycastTarget);
        Assert.True(j.handle!.GetComponent<Image>()!.RaycastTarget);
        var knob = new Vector2(320, 360);
        int f = InputWorld.Next;
        // The tap at (100, 350) lies in the area but off the 80-wide knob around (320, 360), so it
        // must leave no line in the log.
        m_world.Script.Tap(f, 0, Press + new Vector2(-200, 0))
            .TouchDown(f + 3, 0, knob).TouchMove(f + 4, 0, knob + new Vector2(0, 25)).TouchUp(f + 5, 0);
        m_world.Run(7);
        Assert.Equal(new[] { $"{f + 3}:down:320,360", $"{f + 4}:changed:0,0.25", $"{f + 5}:up:320,385:0,False" }, m_log);
        Assert.Equal(new Vector3(320, 360, 0), j.backGround!.Position);

        // Changing the mode after waking has to swap the two raycast targets as well.
        j.DynamicJoystick = true;
        Assert.True(j.GetComponent<Image>()!.RaycastTarget);
        Assert.False(j.handle.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void Binding_a_callback_replaces_the_previous_one_and_no_on_changed_means_no_change_value()
    {
        var j = Build();
        j.SetActive(true);
        int calls = 0;
        j.OnChanged = _ => calls++;
        int f = InputWorld.Next;
        m_world.Script.TouchDown(f, 0, Press).TouchMove(f + 1, 0, Press + new Vector2(10, 0));
        m_world.Run(3);
        Assert.Equal(2, calls);
        Assert.DoesNotContain(m_log, l => l.Contains(":changed:"));
        // The finger is still held, so the value would go on to 0.9 if it were computed without a
        // callback.
        j.OnChanged = null;
        m_world.Script.TouchMove(InputWorld.Next, 0, Press + new Vector2(90, 0));
        m_world.Run(2);
        // Still 10 / 100 from the earlier move.
        Assert.Equal(0.1f, j.ChangeValue.X, 4);
    }
}

public sealed class StandalonInputCtrlTests : IDisposable
{
    /// <summary>
    /// Stands in for the input manager, which is absent here, by updating the controller once per
    /// frame. Ctrl is assigned after the component is added, hence the null check.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public InputCtrlBase? Ctrl;
        protected override void Update() => Ctrl?.OnUpdate();
    }

    private readonly InputWorld m_world = new(withEntry: false);
    private readonly List<string> m_log = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_mouse_gives_the_same_gestures_and_the_wheel_zooms()
    {
        // The callbacks are positional: click, begin, end, drag, zoom. Swapping two of the same
        // type would still compile.
        var ctrl = new StandalonInputCtrl(
            d => m_log.Add($"{Time.FrameCount}:click"),
            d => m_log.Add($"{Time.FrameCount}:begin"),
            d => m_log.Add($"{Time.FrameCount}:end:{d.LastPosition.X}"),
            (dir, d) => m_log.Add($"{Time.FrameCount}:drag:{dir}"),
            z => m_log.Add($"{Time.FrameCount}:zoom:{z}"));
        new GameObject("Driver").AddComponent<Driver>().Ctrl = ctrl;
        int f = InputWorld.Next;
        m_world.Script.MouseDown(f, 0, new Vector2(10, 10)).MouseUp(f + 1, 0)
            .MouseDown(f + 3, 0, new Vector2(10, 10)).MouseMove(f + 4, new Vector2(10, 30)).MouseMove(f + 5, new Vector2(4, 32)).MouseUp(f + 6, 0)
            .Scroll(f + 8, new Vector2(0, 1)).Scroll(f + 9, new Vector2(0, -2));
        m_world.Run(11);
        // Unlike a touch, the mouse ends and clicks on the release frame itself, end first. The
        // step from (10, 30) to (4, 32) is (-6, 2), so it is MoveLeft.
        Assert.Equal(new[]
        {
            $"{f}:begin", $"{f + 1}:end:10", $"{f + 1}:click",
            $"{f + 3}:begin", $"{f + 4}:drag:MoveUp", $"{f + 5}:drag:MoveLeft", $"{f + 6}:end:4",
            $"{f + 8}:zoom:In", $"{f + 9}:zoom:Out",
        }, m_log);
    }
}
