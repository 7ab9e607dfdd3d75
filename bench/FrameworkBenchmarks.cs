/*
 * Times two call paths whose receivers only bump a counter, so the figures mostly show the cost of
 * reaching them. Setup fills a private event bus and the static GameEntry registry once, and each
 * benchmark then runs against that state.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>The framework's per-frame paths: an event to ten listeners, one update pass over 1,000 components.</summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private sealed class Counter : IUpdateComponent
    {
        public int Calls;

        public void OnUpdate() => Calls++;

        public void Handle(object? userData) => Calls++;
    }

    private readonly CommonEvent m_Bus = new();
    /// <summary>
    /// Boxed once here; passing a plain int to Dispatch would box per call and add to the measured
    /// allocations.
    /// </summary>
    private readonly object m_Payload = 42;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++) m_Bus.AddEventListener(CommonEventId.Money, new Counter().Handle);
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        // Registered after the reset, so the pass is measured over these counters.
        for (int i = 0; i < 1000; i++) GameEntry.RegisterUpdateComponent(new Counter());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameEntry.ResetStatics();
        FrameDriver.ResetWorld();
    }

    [Benchmark]
    public void DispatchToTenListeners() => m_Bus.Dispatch(CommonEventId.Money, m_Payload);

    [Benchmark]
    public void UpdatePassOverThousandComponents() => GameEntry.RunUpdatePass();
}
