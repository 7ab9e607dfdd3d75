using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A component with a small frame callback, standing in for the game's many per-frame components.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 30f;
    private float m_angle;

    protected override void Update() => m_angle += Speed * Time.DeltaTime;
}

/// <summary>One frame of a scene of 1,000 or 10,000 objects, each with a frame callback.</summary>
[MemoryDiagnoser]
public class FrameDriverBench
{
    [Params(1000, 10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup() => Scenes.Build(Objects);

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    [Benchmark]
    public void Frame() => FrameDriver.RunFrame(1.0 / 60.0);
}

public static class Scenes
{
    public static void Build(int objects)
    {
        FrameDriver.ResetWorld();
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject($"Spinner {i}");
            go.AddComponent<Spinner>().Speed = i;
        }
        for (int i = 0; i < 10; i++) FrameDriver.RunFrame(1.0 / 60.0); // past the first Start pass
    }
}
