/*
 * Checks that event dispatch and whole engine frames allocate no managed memory once they are
 * warm. Each test registers its counters, runs a warm-up so that one-time allocations are over,
 * then compares the current thread's allocated byte count before and after a long run. The call
 * counts checked at the end prove that the measured loops really did their work.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class AllocationTests
{
    private sealed class Counter : IUpdateComponent, ILateUpdateComponent
    {
        public int Updates;

        public void OnUpdate() => Updates++;

        public void OnLateUpdate() => Updates++;

        public void Handle(object? userData) => Updates++;
    }

    [Fact]
    public void Dispatching_to_ten_listeners_allocates_nothing()
    {
        var bus = new CommonEvent();
        var counters = Enumerable.Range(0, 10).Select(_ => new Counter()).ToArray();
        foreach (var c in counters) bus.AddEventListener(CommonEventId.Money, c.Handle);
        // The number is boxed once here, so the loops pass the same object again and boxing cannot
        // show up in the measurement.
        object payload = 125;
        for (int i = 0; i < 100; i++) bus.Dispatch(CommonEventId.Money, payload);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) bus.Dispatch(CommonEventId.Money, payload);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 100 warm-up dispatches plus 10,000 measured ones give 10,100 calls per counter.
        Assert.All(counters, c => Assert.Equal(10_100, c.Updates));
    }

    [Fact]
    public void Frames_with_a_thousand_update_components_and_running_timers_allocate_nothing()
    {
        using var world = new FrameworkWorld();
        var counters = Enumerable.Range(0, 1000).Select(_ => new Counter()).ToArray();
        foreach (var c in counters) GameEntry.RegisterUpdateComponent(c);
        foreach (var c in counters.Take(100)) GameEntry.RegisterLateUpdateComponent(c);
        int ticks = 0;
        GameEntry.Time.CreateTimeAction().Init(GameEntry.Instance!, "steady", 0f, 0f, -1, onUpdate: _ => ticks++).Run();
        world.Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(130, counters[999].Updates);
        // 10 warm-up and 120 measured frames give 130 updates; the first hundred counters are also
        // late-update components, so counter 0 gets two calls a frame, 260 in all.
        Assert.Equal(260, counters[0].Updates);
        Assert.True(ticks >= 128);
    }
}
