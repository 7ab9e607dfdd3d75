/*
 * Checks that pooled instances keep a strict order however they are handed out and given back. One
 * test applies seeded random edits to a pair of InstanceList objects and mirrors each edit in
 * plain lists. The others work through SpawnPool and compare the spawned and despawned lists of a
 * PrefabPool, and the group's own Spawned list, with the expected sequence. The constructor resets
 * the world and collects error messages in m_Errors, which the refusal checks read; Dispose resets
 * the world again and takes the log sink off.
 */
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

    /// <summary>
    /// Random appends, removals (of any entry, of the first), moves between the two lists of a pair and clears,
    /// checked against plain lists after every step: order, count, membership and first entry must agree.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(2024)]
    public void A_pair_of_instance_lists_agrees_with_plain_lists_through_random_edits(int seed)
    {
        // The seed fixes the whole run, so a failing case repeats with the same edits at the same
        // steps.
        var rng = new Random(seed);
        // Both lists draw from the same 30 transforms, so an Add often meets an entry that one of
        // them already holds.
        var pool = Enumerable.Range(0, 30).Select(i => new GameObject("I" + i).Transform).ToArray();
        var (a, b) = InstanceList.Pair();
        var lists = new[] { a, b };
        var models = new[] { new List<Transform>(), new List<Transform>() };
        for (int step = 0; step < 6000; step++)
        {
            var t = pool[rng.Next(pool.Length)];
            int l = rng.Next(2);
            // 1 - l picks the partner: l = 0 gives 1 and l = 1 gives 0.
            InstanceList list = lists[l], other = lists[1 - l];
            List<Transform> model = models[l], otherModel = models[1 - l];
            // op runs from 0 to 99, so the bounds below are percentages: 30 add, 20 remove, 20
            // move, 10 move the first, 8 remove the first, 2 clear and 10 read by index. Clearing
            // stays rare so that the lists can fill up between clears.
            int op = rng.Next(100);
            if (op < 30)
            {
                // An instance belongs to at most one list of the pair, so Add must return false
                // when the partner holds it, not only when this list does.
                bool free = !model.Contains(t) && !otherModel.Contains(t);
                if (free) model.Add(t);
                Assert.Equal(free, list.Add(t));
            }
            else if (op < 50) Assert.Equal(model.Remove(t), list.Remove(t));
            else if (op < 70)
            {
                // A moved entry goes to the end of the other list. If t is not in this list,
                // MoveTo must return false and change nothing, even when the other list already
                // holds t.
                bool here = model.Remove(t);
                if (here) otherModel.Add(t);
                Assert.Equal(here, list.MoveTo(other, t));
            }
            else if (op < 80)
            {
                // The first entry is read before the model changes, because it is the expected
                // return value; for an empty list that is null.
                Transform? first = model.Count > 0 ? model[0] : null;
                if (first != null)
                {
                    model.RemoveAt(0);
                    otherModel.Add(first);
                }
                Assert.Same(first, list.MoveFirstTo(other));
            }
            else if (op < 88)
            {
                Transform? first = model.Count > 0 ? model[0] : null;
                if (first != null) model.RemoveAt(0);
                Assert.Same(first, list.RemoveFirst());
            }
            else if (op < 90)
            {
                // After a clear the model counts these entries as free, so a later Add to either
                // list must succeed again.
                list.Clear();
                model.Clear();
            }
            else if (model.Count > 0)
            {
                // The branch needs a filled model: rng.Next(0) returns 0, and index 0 of an empty
                // list would throw.
                int at = rng.Next(model.Count);
                Assert.Same(model[at], list[at]);
            }

            // Both lists are checked after each step, so an edit that wrongly touches the partner
            // shows up at once.
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(models[i].Count, lists[i].Count);
                Assert.Equal(models[i].Contains(t), lists[i].Contains(t));
                Assert.Same(models[i].Count > 0 ? models[i][0] : null, lists[i].First);
                // Comparing whole lists is the costly check, so it runs on each 50th step, 120
                // times per list in 6000 steps.
                if (step % 50 == 0) Assert.Equal(models[i], lists[i]);
            }
        }
    }

    [Fact]
    public void Instances_given_back_in_any_order_come_out_again_in_that_order_with_the_rest_still_out()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Shots");
        Transform bullet = GameObject.CreatePrototype("Bullet").Transform;
        var shots = Enumerable.Range(0, 300).Select(i => group.Spawn(bullet, out _, null)!).ToArray();
        PrefabPool pp = group.GetPrefabPool(bullet)!;

        var rng = new Random(5);
        // Sorting by random keys shuffles the shots. ToArray fixes the result; without it each
        // later enumeration would draw new keys and give another order.
        var back = shots.OrderBy(_ => rng.Next()).Take(120).ToArray();
        foreach (Transform t in back) group.Despawn(t);
        Assert.Equal(back, pp.despawned);
        // Except keeps the order of its first sequence, so these 180 instances are listed in the
        // order they were handed out.
        var stillOut = shots.Except(back).ToArray();
        Assert.Equal(stillOut, pp.spawned); // handed-out order kept through removals from the middle
        Assert.Equal(stillOut, group.Spawned);

        group.Despawn(back[7]);
        Assert.Contains(m_Errors, e => e.Contains($"{back[7].Name} has already been despawned", StringComparison.Ordinal));
        Assert.Equal(back, pp.despawned); // a second give-back changes nothing

        // 120 spawns use up exactly the 120 idle instances, first given back first out, and the
        // list is empty afterwards.
        var again = Enumerable.Range(0, back.Length).Select(i => group.Spawn(bullet, out _, null)!).ToArray();
        Assert.Equal(back, again);
        Assert.Empty(pp.despawned);
        // Reused instances join the end of the handed-out order; they do not return to their old
        // places.
        Assert.Equal(stillOut.Concat(back), group.Spawned);
        Transform fresh = group.Spawn(bullet, out bool made, null)!;
        Assert.True(made);
        // 300 instances were made before, and reusing 120 of them used up no ordinals, so the next
        // new one is number 301.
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
        // Giving t[0] back and spawning it again turns the order t0, t1, t2, t3 into t1, t2, t3,
        // t0, which leaves t[1] as the oldest.
        group.Despawn(t[0]);
        Assert.Same(t[0], group.Spawn(tracer, out _, null)); // out again, now the youngest

        Transform recycled = group.Spawn(tracer, out bool isNew, null)!;
        Assert.False(isNew);
        Assert.Same(t[1], recycled); // the oldest handed out, taken back and handed out at once
        Assert.Equal(new[] { t[2], t[3], t[0], t[1] }, pp.spawned);
        Assert.Equal(new[] { t[2], t[3], t[0], t[1] }, group.Spawned);
    }
    [Fact]
    public void Give_backs_find_their_template_pool_among_many_and_strangers_are_refused()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Effects");
        SpawnPool other = Quenfold.PoolManager.Pools.Create("Other");
        var templates = Enumerable.Range(0, 40).Select(i => GameObject.CreatePrototype("Fx" + i).Transform).ToArray();
        var shots = new List<Transform>();
        var templateOf = new Dictionary<Transform, Transform>();
        // Going round the templates three times puts the instances of one template 40 places apart
        // in the group, 120 in all, so neighbours in the list belong to different pools.
        for (int round = 0; round < 3; round++)
            foreach (Transform t in templates)
            {
                shots.Add(group.Spawn(t, out _, null)!);
                templateOf[shots[^1]] = t;
            }

        var rng = new Random(9);
        var back = shots.OrderBy(_ => rng.Next()).Take(60).ToArray();
        foreach (Transform t in back) group.Despawn(t);
        foreach (Transform t in templates)
        {
            PrefabPool pp = group.GetPrefabPool(t)!;
            // Where keeps the order of back, so each pool must hold just its own instances in the
            // order they were given back.
            Assert.Equal(back.Where(b => templateOf[b] == t), pp.despawned);
            Assert.Equal(3, pp.totalCount);
        }

        // The stranger comes from a template this group also uses, so a matching template is not
        // enough: the instance must have been spawned by this group.
        Transform stranger = other.Spawn(templates[0], out _, null)!;
        group.Despawn(stranger);
        Assert.Contains(m_Errors, e => e.Contains($"SpawnPool Effects: {stranger.Name} not found in SpawnPool", StringComparison.Ordinal));
        group.Despawn(back[0]);
        Assert.Contains(m_Errors, e => e.Contains($"{back[0].Name} has already been despawned", StringComparison.Ordinal));

        // a released instance leaves its template pool; a given-back one cannot be released
        Transform kept = shots.First(t => !back.Contains(t));
        group.Release(kept);
        Assert.DoesNotContain(kept, group.Spawned);
        Assert.DoesNotContain(kept, group.GetPrefabPool(templateOf[kept])!.spawned);
        // The count is taken before the call, so the refused release must add exactly one error.
        int errors = m_Errors.Count;
        group.Release(back[1]);
        Assert.Equal(errors + 1, m_Errors.Count);
        Assert.False(back[1].GameObject.IsDestroyed);
        // 120 spawned, 60 given back and one released leave 59; the refused release does not lower
        // the count.
        Assert.Equal(shots.Count - back.Length - 1, group.Spawned.Count);
    }
}
