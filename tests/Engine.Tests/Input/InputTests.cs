/*
 * Drives the input state from scripted events and checks what game code would read on a given
 * frame. A test queues touches, keys or mouse events on the host's script by frame number,
 * HostRunner runs the frames, and a callback writes the state down as text that is compared with
 * the expected lines. Input and the frame counter are static, so the world is reset before and
 * after a test, which also makes frame numbers start at 1.
 */
using System.Numerics;

namespace Engine.Tests.Input;

using Input = Engine.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost m_host;
    private readonly List<string> m_seen = new();

    /// <summary>
    /// The world is reset before the host is made, so the host starts from a clean frame count and
    /// the script's frame numbers match those in the notes.
    /// </summary>
    public InputTests()
    {
        FrameDriver.ResetWorld();
        m_host = new HeadlessHost();
    }

    public void Dispose() => FrameDriver.ResetWorld();

    /// <summary>Runs frames, noting each frame's touches as "frame:id:phase:x,y:dx,dy".</summary>
    private void RunNotingTouches(int frames)
    {
        // The callback runs once per frame while that frame's input is current, so an Ended touch
        // is still noted before it leaves the list.
        HostRunner.Run(m_host, frames, () =>
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                m_seen.Add($"{Time.FrameCount}:{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}:{t.DeltaPosition.X},{t.DeltaPosition.Y}");
            }
        });
    }

    [Fact]
    public void Scripted_touch_goes_through_began_moved_stationary_ended()
    {
        // Frame 4 has no event, which makes the finger Stationary. TouchUp takes no position, so
        // Ended repeats the last one, 110,195, with no movement.
        m_host.Script.TouchDown(2, 0, new Vector2(100, 200))
            .TouchMove(3, 0, new Vector2(110, 195))
            .TouchUp(5, 0);
        RunNotingTouches(6);
        Assert.Equal(new[]
        {
            "2:0:Began:100,200:0,0",
            "3:0:Moved:110,195:10,-5",
            "4:0:Stationary:110,195:0,0",
            "5:0:Ended:110,195:0,0",
        }, m_seen);
    }

    [Fact]
    public void Fingers_keep_their_slots_while_others_come_and_go()
    {
        // Finger 3 lifts on frame 3 and presses again on frame 4. It is then listed after finger
        // 7, which stayed down: a returning finger joins the end and does not regain its old
        // place.
        m_host.Script.TouchDown(1, 3, new Vector2(1, 1)).TouchDown(2, 7, new Vector2(2, 2)).TouchUp(3, 3).TouchDown(4, 3, new Vector2(5, 5));
        RunNotingTouches(4);
        Assert.Equal(new[]
        {
            "1:3:Began:1,1:0,0",
            "2:3:Stationary:1,1:0,0", "2:7:Began:2,2:0,0",
            "3:3:Ended:1,1:0,0", "3:7:Stationary:2,2:0,0",
            "4:7:Stationary:2,2:0,0", "4:3:Began:5,5:0,0",
        }, m_seen);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported_until_every_other_lifts()
    {
        Input.MultiTouchEnabled = false;
        m_host.Script.TouchDown(1, 0, new Vector2(10, 10))
            .TouchDown(2, 1, new Vector2(50, 50))
            .TouchUp(3, 0)
            .TouchMove(5, 1, new Vector2(60, 60))
            .TouchUp(6, 1)
            .TouchDown(7, 1, new Vector2(70, 70));
        RunNotingTouches(7);
        Assert.Equal(new[]
        {
            "1:0:Began:10,10:0,0",
            "2:0:Stationary:10,10:0,0",
            "3:0:Ended:10,10:0,0",
            // finger 1 was already down when finger 0 lifted: ignored until it lifts and presses again
            "7:1:Began:70,70:0,0",
        }, m_seen);
    }

    [Fact]
    public void Keys_report_down_held_and_up_on_the_right_frames()
    {
        // KeyPress is a down on its frame and an up on the next, so A goes down on frame 4 and up
        // on frame 5. On frame 4 Space is released, and AnyKeyDown is true because of A.
        m_host.Script.KeyDown(2, KeyCode.Space).KeyUp(4, KeyCode.Space).KeyPress(4, KeyCode.A);
        var log = new List<string>();
        HostRunner.Run(m_host, 5, () =>
            log.Add($"{Time.FrameCount}:{Input.GetKeyDown(KeyCode.Space)}{Input.GetKey(KeyCode.Space)}{Input.GetKeyUp(KeyCode.Space)}:{Input.GetKeyDown(KeyCode.A)}{Input.GetKeyUp(KeyCode.A)}:{Input.AnyKeyDown}"));
        Assert.Equal(new[]
        {
            "1:FalseFalseFalse:FalseFalse:False",
            "2:TrueTrueFalse:FalseFalse:True",
            "3:FalseTrueFalse:FalseFalse:False",
            "4:FalseFalseTrue:TrueFalse:True",
            "5:FalseFalseFalse:FalseTrue:False",
        }, log);
    }

    [Fact]
    public void Mouse_buttons_position_and_wheel()
    {
        // The pointer starts at 0,0, so its first event gives a delta of 30,40; the move to 35,38
        // then gives 5,-2. The wheel axis is a tenth of the scripted scroll: 2 reads as 0.2 and -1
        // as -0.1.
        m_host.Script.MouseDown(2, 1, new Vector2(30, 40)).MouseMove(3, new Vector2(35, 38)).MouseUp(3, 1)
            .Scroll(3, new Vector2(0, 2)).Scroll(4, new Vector2(0, -1));
        var log = new List<string>();
        HostRunner.Run(m_host, 4, () =>
            log.Add($"{Time.FrameCount}:{Input.GetMouseButtonDown(1)}{Input.GetMouseButton(1)}{Input.GetMouseButtonUp(1)}:{Input.MousePosition.X},{Input.MousePosition.Y}:{Input.MouseDelta.X},{Input.MouseDelta.Y}:{Input.GetAxis("Mouse ScrollWheel"):0.0}"));
        Assert.Equal(new[]
        {
            "1:FalseFalseFalse:0,0:0,0:0.0",
            "2:TrueTrueFalse:30,40:30,40:0.0",
            "3:FalseFalseTrue:35,38:5,-2:0.2",
            "4:FalseFalseFalse:35,38:0,0:-0.1",
        }, log);
        Assert.False(Input.MouseEmulatesTouch);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Events_for_a_frame_already_run_apply_on_the_next_frame_and_a_swipe_moves_in_equal_steps()
    {
        // Uses up frames 1 to 3 so that the swipe below starts in the past. Its down was due on
        // frame 1, its moves on 2, 3 and 4, and its lift on 5.
        HostRunner.Run(m_host, 3);
        m_host.Script.Swipe(1, 0, new Vector2(0, 0), new Vector2(30, 0), 3);
        RunNotingTouches(5);
        // everything up to frame 4 was due at once: down, all moves; the lift comes at frame 5
        Assert.Equal(new[] { "4:0:Began:30,0:0,0", "5:0:Ended:30,0:0,0" }, m_seen);

        m_seen.Clear();
        // Eight frames have run by now, so NextFrame means frame 9. The distance of 30 in 3 steps
        // gives moves of 10 on frames 10 to 12, and the lift follows on 13.
        m_host.Script.Swipe(InputScript.NextFrame, 0, new Vector2(0, 0), new Vector2(30, 0), 3);
        RunNotingTouches(5);
        Assert.Equal(new[] { "9:0:Began:0,0:0,0", "10:0:Moved:10,0:10,0", "11:0:Moved:20,0:10,0", "12:0:Moved:30,0:10,0", "13:0:Ended:30,0:0,0" }, m_seen);
        Assert.Equal(0, m_host.Script.Pending);
    }

    [Fact]
    public void A_new_host_forgets_held_input()
    {
        m_host.Script.TouchDown(1, 0, new Vector2(5, 5)).KeyDown(1, KeyCode.W);
        HostRunner.Run(m_host, 1);
        Assert.Equal(1, Input.TouchCount);
        int generation = Input.Generation;
        // Making the host is enough to drop the held touch and key, with no frame run in between.
        // The changed generation shows that the state was started afresh.
        _ = new HeadlessHost();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.NotEqual(generation, Input.Generation);
    }
}
