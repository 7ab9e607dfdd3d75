/*
 * Drives the timers of GameEntry.Time frame by frame and checks when they start, tick, complete or
 * vanish. Each test opens a FrameworkWorld, whose startup scene supplies GameEntry, then creates
 * timers and advances the world with Frames or RunUntil; callbacks fire only while frames run.
 * Recorder.Make wires the three callbacks to lists and a counter, and its timers do nothing until
 * Run is called. A started timer has its first tick one frame after the start callback, which
 * explains many of the counts below.
 */
using System.Globalization;
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class TimeManagerTests
{
    private const float Step = (float)FrameworkWorld.Step;

    private sealed class OwnerComponent : Behaviour;

    private sealed class Recorder
    {
        public readonly List<float> StartTimes = new();
        public readonly List<(float Time, int Left)> Ticks = new();
        public readonly List<int> TickFrames = new();
        public int Completions;

        /// <summary>
        /// A null owner is let through on purpose, for the test of timers without an owner.
        /// </summary>
        public TimeAction Make(object? owner, string name, float delay, float interval, int loop)
            => GameEntry.Time.CreateTimeAction().Init(owner!, name, delay, interval, loop,
                () => StartTimes.Add(Time.GameTime),
                left => { Ticks.Add((Time.GameTime, left)); TickFrames.Add(Time.FrameCount); },
                () => Completions++);
    }

    /// <summary>
    /// The tick argument counts down from the loop count: 3 gives 3, 2, 1. A count of 0 still ticks
    /// once, with 0 left, where 1 ticks once with 1 left.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void A_timer_ticks_its_loop_count_with_the_ticks_left_and_then_completes(int loop, int expectedTicks)
    {
        using var world = new FrameworkWorld();
        var rec = new Recorder();
        var timer = rec.Make(GameEntry.Instance, "count", 0f, 0f, loop);
        timer.Run();

        // The ten spare frames leave room for the start and would expose a tick or completion too
        // many.
        world.Frames(expectedTicks + 10);

        Assert.Single(rec.StartTimes);
        Assert.Equal(Enumerable.Range(0, expectedTicks).Select(i => loop - i), rec.Ticks.Select(t => t.Left));
        Assert.Equal(1, rec.Completions);
        Assert.False(GameEntry.Time.Contains(timer));
        Assert.False(timer.IsRuning);
    }

    [Fact]
    public void A_negative_loop_count_never_completes()
    {
        using var world = new FrameworkWorld();
        var rec = new Recorder();
        var timer = rec.Make(GameEntry.Instance, "endless", 0f, 0f, -1);
        timer.Run();
        world.Frames(300);
        Assert.Equal(0, rec.Completions);
        // The first frame goes to the start callback, so 300 frames cannot give 300 ticks; the
        // bound leaves a little slack.
        Assert.True(rec.Ticks.Count >= 298);
        Assert.True(GameEntry.Time.Contains(timer));
        Assert.All(rec.Ticks, t => Assert.Equal(-1, t.Left));
    }

    [Fact]
    public void Start_comes_after_the_delay_and_ticks_come_at_the_first_frame_after_each_interval()
    {
        using var world = new FrameworkWorld();
        world.Frames(1);
        float t0 = Time.GameTime;
        var rec = new Recorder();
        rec.Make(GameEntry.Instance, "timing", 0.5f, 0.25f, 3).Run();

        world.RunUntil(t0 + 2.0);

        float start = Assert.Single(rec.StartTimes);
        // A delay can only end on a frame boundary, so the start may be up to one step late; 1e-4
        // absorbs float rounding.
        Assert.InRange(start - t0, 0.5f, 0.5f + Step + 1e-4f);
        Assert.Equal(3, rec.Ticks.Count);
        // The interval does not apply before the first tick, which comes a single step after the
        // start. The 0.25 s spacing holds from the second tick on.
        Assert.Equal(start + Step, rec.Ticks[0].Time, 3);
        for (int i = 1; i < 3; i++)
            Assert.InRange(rec.Ticks[i].Time - rec.Ticks[i - 1].Time, 0.25f, 0.25f + Step + 1e-4f);
        Assert.Equal(1, rec.Completions);
    }

    [Fact]
    public void A_timer_that_completes_does_not_cut_the_pass_short()
    {
        using var world = new FrameworkWorld();
        var first = new Recorder();
        var second = new Recorder();
        first.Make(GameEntry.Instance, "once", 0f, 0f, 0).Run();
        second.Make(GameEntry.Instance, "after", 0f, 0f, -1).Run();

        world.Frames(3);

        Assert.Equal(1, first.Completions);
        // The finished timer was run first and so precedes the other in the pass. Its removal must
        // not cost its neighbour a turn, so the second timer needs a tick in the frame where the
        // first had its only one.
        Assert.Contains(first.TickFrames[0], second.TickFrames);
    }

    [Fact]
    public void A_pause_extends_the_next_wait_by_the_last_pause_only()
    {
        using var world = new FrameworkWorld();
        var rec = new Recorder();
        var timer = rec.Make(GameEntry.Instance, "pause", 0f, 0.05f, -1);
        timer.Run();
        world.RunUntil(0.3);
        timer.Pause();
        int ticksAtPause = rec.Ticks.Count;
        float lastBefore = rec.Ticks[^1].Time;
        world.RunUntil(Time.GameTimeDouble + 2.0);
        Assert.Equal(ticksAtPause, rec.Ticks.Count);
        timer.Resume();
        world.RunUntil(Time.GameTimeDouble + 3.0);

        // The count taken at the pause is also the index of the first tick after it. The gap is
        // the 2 s pause plus the 0.05 s interval, with up to two steps of frame rounding.
        float gap = rec.Ticks[ticksAtPause].Time - lastBefore;
        Assert.InRange(gap, 2.05f, 2.05f + 2 * Step + 1e-3f);

        // two pauses before one tick: only the second one's length counts
        var slow = new Recorder();
        var t2 = slow.Make(GameEntry.Instance, "slow", 0f, 5f, -1);
        t2.Run();
        world.Frames(2);
        float firstTick = slow.Ticks[0].Time;
        t2.Pause();
        world.RunUntil(Time.GameTimeDouble + 1.0);
        t2.Resume();
        t2.Pause();
        world.RunUntil(Time.GameTimeDouble + 0.5);
        t2.Resume();
        world.RunUntil(firstTick + 7.0);
        // The pauses last 1 s and 0.5 s, and the wait becomes 5 + 0.5 = 5.5 s. Adding both would
        // give 6.5 s, outside this range.
        Assert.InRange(slow.Ticks[1].Time - firstTick, 5.5f, 5.5f + 2 * Step + 1e-3f);
    }

    [Fact]
    public void Stop_during_the_delay_completes_without_starting()
    {
        using var world = new FrameworkWorld();
        var rec = new Recorder();
        var timer = rec.Make(GameEntry.Instance, "stop", 10f, 1f, 5);
        timer.Run();
        world.Frames(5);
        // The delay of 10 s is far from over after five frames. Stopping still fires the
        // completion callback, so such a callback cannot assume that the start callback ran.
        timer.Stop();
        world.Frames(5);
        Assert.Empty(rec.StartTimes);
        Assert.Empty(rec.Ticks);
        Assert.Equal(1, rec.Completions);
        Assert.Equal(0, GameEntry.Time.Count);
    }

    [Fact]
    public void Remove_by_name_ignores_case_whatever_the_culture_and_calls_nothing()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            using var world = new FrameworkWorld();
            var rec = new Recorder();
            var keep = rec.Make(GameEntry.Instance, "other", 0f, 0f, -1);
            var fade = rec.Make(GameEntry.Instance, "FadeIn", 0f, 0f, -1);
            keep.Run();
            fade.Run();

            // Under Turkish rules FADEIN lowercases to a word with a dotless i, which would not
            // match FadeIn. Unlike Stop, removal by name skips the completion callback, and an
            // unknown name changes nothing.
            GameEntry.Time.RemoveTimeActionByName("FADEIN");
            GameEntry.Time.RemoveTimeActionByName("nothing");

            Assert.False(GameEntry.Time.Contains(fade));
            Assert.True(GameEntry.Time.Contains(keep));
            Assert.Equal(0, rec.Completions);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_timer_whose_owner_is_destroyed_or_missing_is_dropped_without_callbacks()
    {
        using var world = new FrameworkWorld();
        var ownerObject = new GameObject("Owner");
        var owner = ownerObject.AddComponent<OwnerComponent>();
        var owned = new Recorder();
        var timer = owned.Make(owner, "owned", 0f, 0f, -1);
        timer.Run();
        var orphan = new Recorder();
        var orphanTimer = orphan.Make(null, "orphan", 0f, 0f, -1);
        orphanTimer.Run();

        world.Frames(3);
        int ticks = owned.Ticks.Count;
        Assert.True(ticks > 0);
        // The owner is checked before the start callback, so the timer without one is dropped
        // having called nothing.
        Assert.Empty(orphan.StartTimes);
        Assert.False(GameEntry.Time.Contains(orphanTimer));

        EngineObject.DestroyImmediate(ownerObject);
        world.Frames(3);

        Assert.Equal(ticks, owned.Ticks.Count);
        Assert.Equal(0, owned.Completions + orphan.Completions);
        Assert.False(GameEntry.Time.Contains(timer));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_timers_go_on()
    {
        using var world = new FrameworkWorld();
        GameEntry.Time.CreateTimeAction().Init(GameEntry.Instance!, "broken", 0f, 0f, -1,
            onUpdate: _ => throw new InvalidOperationException("tick broke")).Run();
        var rec = new Recorder();
        rec.Make(GameEntry.Instance, "fine", 0f, 0f, -1).Run();

        world.Frames(4);

        Assert.Equal(3, rec.Ticks.Count);
        // Four frames give one start and three ticks. The throwing timer is not removed: it fails
        // and is logged on each of its three ticks, and the timer after it still gets its turn.
        Assert.Equal(3, world.ErrorCount("tick broke"));
    }

    [Fact]
    public void Yield_calls_back_one_frame_later()
    {
        using var world = new FrameworkWorld();
        world.Frames(1);
        int frame = Time.FrameCount, calledAt = -1;
        GameEntry.Time.Yield(() => calledAt = Time.FrameCount);
        // The callback must not run inside Yield itself. Two frames follow, yet only the first of
        // them is accepted.
        Assert.Equal(-1, calledAt);
        world.Frames(2);
        Assert.Equal(frame + 1, calledAt);
    }
}
