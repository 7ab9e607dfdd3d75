using Engine;
using Quenfold;

namespace Game.Tests.Pool;

/// <summary>The order pools keep while many instances are out and come back in any order.</summary>
public sealed class InstanceOrderTests : IDisposable
{
    private readonly List<string> m_Errors = new();

    public InstanceOrderTests()
    {
        FrameDriver.ResetWorld();
        Log.SetSink((level, message, _) => { if (level == LogLevel.Error) m_Errors.Add(message); });
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        Log.SetSink(null);
    }

    /// <summary>Random appends, removals (of any entry, of the first) and clears against a plain list.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(2024)]
    public void The_instance_list_agrees_with_a_plain_list_through_random_edits(int seed)
    {
        var rng = new Random(seed);
        var pool = Enumerable.Range(0, 30).Select(i => new GameObject("I" + i).Transform).ToArray();
        var list = new InstanceList();
        var model = new List<Transform>();
        for (int step = 0; step < 4000; step++)
        {
            var t = pool[rng.Next(pool.Length)];
            int op = rng.Next(100);
            if (op < 45) Assert.Equal(!model.Contains(t) && Add(model, t), list.Add(t));
            else if (op < 80) Assert.Equal(model.Remove(t), list.Remove(t));
            else if (op < 92)
            {
                Transform? first = model.Count > 0 ? model[0] : null;
                if (first != null) model.RemoveAt(0);
                Assert.Same(first, list.RemoveFirst());
            }
            else if (op < 94)
            {
                list.Clear();
                model.Clear();
            }
            else if (model.Count > 0)
            {
                int at = rng.Next(model.Count);
                Assert.Same(model[at], list[at]);
            }

            Assert.Equal(model.Count, list.Count);
            Assert.Equal(model.Contains(t), list.Contains(t));
            Assert.Same(model.Count > 0 ? model[0] : null, list.First);
            if (step % 50 == 0) Assert.Equal(model, list);
        }
    }

    private static bool Add(List<Transform> model, Transform t)
    {
        model.Add(t);
        return true;
    }

    [Fact]
    public void Instances_given_back_in_any_order_come_out_again_in_that_order_with_the_rest_still_out()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Shots");
        Transform bullet = GameObject.CreatePrototype("Bullet").Transform;
        var shots = Enumerable.Range(0, 300).Select(i => group.Spawn(bullet, out _, null)!).ToArray();
        PrefabPool pp = group.GetPrefabPool(bullet)!;

        var rng = new Random(5);
        var back = shots.OrderBy(_ => rng.Next()).Take(120).ToArray();
        foreach (Transform t in back) group.Despawn(t);
        Assert.Equal(back, pp.despawned);
        var stillOut = shots.Except(back).ToArray();
        Assert.Equal(stillOut, pp.spawned); // handed-out order kept through removals from the middle
        Assert.Equal(stillOut, group.Spawned);

        group.Despawn(back[7]);
        Assert.Contains(m_Errors, e => e.Contains($"{back[7].Name} has already been despawned", StringComparison.Ordinal));
        Assert.Equal(back, pp.despawned); // a second give-back changes nothing

        var again = Enumerable.Range(0, back.Length).Select(i => group.Spawn(bullet, out _, null)!).ToArray();
        Assert.Equal(back, again);
        Assert.Empty(pp.despawned);
        Assert.Equal(stillOut.Concat(back), group.Spawned);
        Transform fresh = group.Spawn(bullet, out bool made, null)!;
        Assert.True(made);
        Assert.EndsWith("301", fresh.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_limited_first_in_first_out_pool_recycles_the_oldest_still_out()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Tracers");
        Transform tracer = GameObject.CreatePrototype("Tracer").Transform;
        var pp = new PrefabPool(tracer, 9) { limitInstances = true, limitAmount = 4, limitFIFO = true };
        group.CreatePrefabPool(pp, null);
        var t = Enumerable.Range(0, 4).Select(i => group.Spawn(tracer, out _, null)!).ToArray();
        group.Despawn(t[0]);
        Assert.Same(t[0], group.Spawn(tracer, out _, null)); // out again, now the youngest

        Transform recycled = group.Spawn(tracer, out bool isNew, null)!;
        Assert.False(isNew);
        Assert.Same(t[1], recycled); // the oldest handed out, taken back and handed out at once
        Assert.Equal(new[] { t[2], t[3], t[0], t[1] }, pp.spawned);
        Assert.Equal(new[] { t[2], t[3], t[0], t[1] }, group.Spawned);
    }
}
