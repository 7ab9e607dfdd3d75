/*
 * Times one spawn and despawn on a pool that Setup has already put through the same cycle, so
 * creating the first instance stays outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Quenfold;

namespace Bench;

/// <summary>A pooled spawn and despawn of one template instance (after the pool holds it).</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private SpawnPool m_Pool = null!;
    private Transform m_Prefab = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameDriver.ResetWorld();
        m_Pool = new GameObject("Pool").AddComponent<SpawnPool>();
        var prefab = GameObject.CreatePrototype("Crate");
        prefab.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveShape.Cube);
        m_Prefab = prefab.Transform;
        var first = m_Pool.Spawn(m_Prefab, out _, null)!;
        m_Pool.Despawn(first);
        FrameDriver.RunFrame(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    [Benchmark]
    public bool SpawnAndDespawn()
    {
        var t = m_Pool.Spawn(m_Prefab, out bool isNew, null)!;
        // Handing the instance back each call leaves the next call the same starting state;
        // without it, live instances would pile up across iterations.
        m_Pool.Despawn(t);
        return isNew;
    }
}
