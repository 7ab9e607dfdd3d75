/*
 * Tests coroutines: when they resume after each kind of wait, what ends them, and when their
 * handles may be reused. The Steps iterator writes a log line before each wait, so the number of
 * entries and their frame numbers tell how far a routine has come. Routines are started on a Host
 * component, either through the host itself or through Routines, whose pooled and kept handles are
 * also measured for allocations. A start runs the body to its first wait at once, which adds one
 * entry before any frame has run.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : WorldTest
{
    private sealed class Host : Behaviour;

    private static Host NewHost(string name = "Host") => new GameObject(name).AddComponent<Host>();

    /// <summary>
    /// Yields the same wait object each time. "end" is only logged once the last wait is over, so a
    /// body with count 2 needs two resumptions after its start.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add("end");
    }

    /// <summary>
    /// The start in frame 1 logs step0 within the call, frame 2 logs step1, frame 3 step2, and
    /// frame 4 ends the routine: a zero wait still costs one frame.
    /// </summary>
    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_a_zero_wait_resumes_next_frame()
    {
        var log = new List<string>();
        var host = NewHost();
        RunFrames(1);
        var r = host.StartRoutine(Steps(log, new WaitForSeconds(0)));
        Assert.Equal(new[] { "step0@1" }, log);
        RunFrames(1);
        Assert.Equal(new[] { "step0@1", "step1@2" }, log);
        RunFrames(2);
        Assert.Equal("end", log[^1]);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// Covers three things in turn: a pooled routine running to its end, one cut short by its host,
    /// and the memory taken by a start.
    /// </summary>
    [Fact]
    public void Pooled_routines_run_like_others_end_with_their_host_and_start_without_allocating_once_warm()
    {
        var log = new List<string>();
        var host = NewHost();
        var other = NewHost("Other");
        RunFrames(1);
        Routines.Run(host, Steps(log, null, 2));
        Assert.Equal(new[] { "step0@1" }, log);
        RunFrames(3);
        Assert.Equal("end", log[^1]);

        // a host switched off mid-wait ends its pooled routine; the handle going back must not revive it
        var stopped = new List<string>();
        Routines.Run(other, Steps(stopped, null, 5));
        other.GameObject.SetActive(false);
        RunFrames(1);
        var after = new List<string>();
        // Starts another routine after the stopped one was dropped, giving a recycled handle a
        // chance to be used. Had that revived the old body, its log would grow past the single
        // entry.
        Routines.Run(host, Steps(after, null, 1));
        RunFrames(3);
        Assert.Single(stopped);
        Assert.Equal("end", after[^1]);

        IEnumerator body = new OneFrame();
        // A warm-up run, so that one-time costs and the first handle are paid for before
        // measuring. The body is an object that can run again, so creating it does not count
        // either.
        Routines.Run(host, body);
        RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Routines.Run(host, body);
        // Read before any frame runs, because only the start is being measured.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        RunFrames(2);
        Assert.Equal(0, bytes);
    }

    // a kept handle is reused only once its routine has ended (or was stopped) and the scheduler has dropped it
    [Fact]
    public void A_kept_handle_is_reused_only_once_done_and_then_runs_like_a_new_one()
    {
        var host = NewHost();
        RunFrames(1);
        var log = new List<string>();
        // With count 2 the body logs step0 now, step1 in the next frame and "end" in the one
        // after, hence the two frames run below.
        var first = Routines.Start(host, Steps(log, null, 2));
        Assert.False(first.IsDone);
        // still running: a second start gets its own handle
        var second = Routines.Start(host, Steps(new List<string>(), null, 5), first);
        Assert.NotSame(first, second);
        RunFrames(2);
        // ended in this frame's pass and dropped by it
        Assert.True(first.IsDone);

        Routines.Stop(second);
        Assert.False(second.IsDone);   // stopped, still listed until the next pass
        // The stopped handle is still listed, so offering it for reuse must yield a different one.
        // Only the pass in the next frame makes it done.
        Assert.NotSame(second, Routines.Start(host, new OneFrame(), second));
        RunFrames(1);
        Assert.True(second.IsDone);

        log.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = Routines.Start(host, Steps(log, null, 1), first);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        RunFrames(1);
        // step0 was logged inside the start call, before the one frame that followed, so its
        // number is one lower than the current count.
        Assert.Equal(["step0@" + (Time.FrameCount - 1), "end"], log);
        Assert.False(again.IsRunning);
        // the iterator of Steps is the only allocation; the handle is not new
        Assert.True(bytes < 200, $"{bytes} B");
        // a stopped-with-its-host handle is reused too, and stopping the reused one works
        again = Routines.Start(host, Steps(log, null, 5), first);
        host.StopRoutine(again);
        RunFrames(1);
        Assert.True(again.IsDone);
    }

    // a reusable body: waits one frame, then ends
    private sealed class OneFrame : IEnumerator
    {
        private int m_Step;
        public object? Current => null;
        public bool MoveNext()
        {
            if (m_Step++ == 0) return true;
            // Going back to zero on ending lets the same object run again: its first MoveNext
            // returns true, the second false, and the third true once more.
            m_Step = 0;
            return false;
        }
        public void Reset() => m_Step = 0;
    }

    /// <summary>
    /// The expected count is seconds / timeScale * 60: 1 / 0.5 * 60 = 120 and 0.5 / 1 * 60 = 30.
    /// One frame either way is allowed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 120)]   // one scaled second at half speed takes two real seconds
    [InlineData(1f, 0.5f, 30)]
    public void Scaled_waits_follow_the_time_scale(float timeScale, float seconds, int expectedFrames)
    {
        var log = new List<string>();
        var host = NewHost();
        Time.TimeScale = timeScale;
        host.StartRoutine(Steps(log, new WaitForSeconds(seconds), 1));
        int frames = RunUntil(() => log.Contains("end"));
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    /// <summary>
    /// Twelve frames of 1/60 s make 0.2 s, twice the real-time wait, while scaled time stands still
    /// at a scale of 0 and its wait cannot end.
    /// </summary>
    [Fact]
    public void Real_time_waits_run_while_the_game_is_paused()
    {
        var scaled = new List<string>();
        var real = new List<string>();
        var host = NewHost();
        Time.TimeScale = 0f;
        host.StartRoutine(Steps(scaled, new WaitForSeconds(0.1f), 1));
        host.StartRoutine(Steps(real, new WaitForSecondsRealtime(0.1f), 1));
        RunFrames(12);
        Assert.Contains("end", real);
        Assert.DoesNotContain("end", scaled);
    }

    [Fact]
    public void Fixed_step_and_condition_waits()
    {
        var log = new List<string>();
        var host = NewHost();
        bool flag = false;
        host.StartRoutine(FixedThenUntil());
        // A 0.02 s step does not fit into one frame of about 0.0167 s but does into two, about
        // 0.033 s. The condition is still false, so the routine then stays at its second wait.
        RunFrames(3); // 1/60 s frames: the first fixed step falls in frame 2
        Assert.Equal(new[] { "fixed" }, log);
        flag = true;
        RunFrames(1);
        Assert.Equal(new[] { "fixed", "until" }, log);

        IEnumerator FixedThenUntil()
        {
            yield return WaitForFixedStep.Instance;
            // An exception inside a routine is logged and not passed to the test, so a failure
            // here shows up as the missing "fixed" entry.
            Assert.True(FrameDriver.InFixedStep);
            log.Add("fixed");
            yield return new WaitUntil(() => flag);
            log.Add("until");
        }
    }

    /// <summary>
    /// Both log once at the start and once in the first frame. The first is then stopped at 2, and
    /// the second reaches 4 after two more frames before everything on the host is stopped.
    /// </summary>
    [Fact]
    public void Stopping_by_handle_and_stopping_all()
    {
        var a = new List<string>();
        var b = new List<string>();
        var host = NewHost();
        var ra = host.StartRoutine(Steps(a, null, 10));
        host.StartRoutine(Steps(b, null, 10));
        RunFrames(1);
        host.StopRoutine(ra);
        RunFrames(2);
        Assert.Equal(2, a.Count);
        Assert.Equal(4, b.Count);
        host.StopAllRoutines();
        RunFrames(2);
        Assert.Equal(4, b.Count);
    }

    /// <summary>
    /// Deactivation ends a routine at once, leaving 2 entries, while Destroy leaves the host alive
    /// for the rest of the frame and so allows a third.
    /// </summary>
    [Fact]
    public void Routines_stop_when_their_host_is_deactivated_or_destroyed()
    {
        var a = new List<string>();
        var b = new List<string>();
        var ha = NewHost("A");
        var hb = NewHost("B");
        var ra = ha.StartRoutine(Steps(a, null, 100));
        var rb = hb.StartRoutine(Steps(b, null, 100));
        RunFrames(1);
        ha.GameObject.SetActive(false);
        EngineObject.Destroy(hb.GameObject);
        RunFrames(3);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.Equal(2, a.Count);
        Assert.Equal(3, b.Count); // the destroy lands at the end of the frame, after one more step
        ha.GameObject.SetActive(true); // reactivation does not revive them
        RunFrames(2);
        Assert.Equal(2, a.Count);
    }

    /// <summary>
    /// Yielding an iterator runs it to its end before the outer body goes on, so "outer" must come
    /// last. The failing routine shares the host and must not stop the other one.
    /// </summary>
    [Fact]
    public void Nested_routines_and_a_failing_routine()
    {
        var log = new List<string>();
        var host = NewHost("Nest");
        host.StartRoutine(Outer());
        host.StartRoutine(Failing());
        RunFrames(5);
        Assert.Equal(new[] { "inner0", "inner1", "outer" }, log);
        Assert.Contains(Errors, e => e.Contains("Nest") && e.Contains("bad step"));

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
        }
        IEnumerator Inner()
        {
            log.Add("inner0");
            yield return null;
            log.Add("inner1");
        }
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
