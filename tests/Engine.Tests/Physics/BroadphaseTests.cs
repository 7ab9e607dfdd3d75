using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

/// <summary>The broad phase against a check of every collider, as colliders stay put, move, get bodies or go away.</summary>
public class BroadphaseTests : WorldTest
{
    private static List<Collider> Scatter(int count, int seed)
    {
        var rng = new Random(seed);
        var list = new List<Collider>();
        list.Add(Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), name: "floor"));
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(rng.NextSingle() * 50f - 25f, rng.NextSingle() * 3f, rng.NextSingle() * 50f - 25f);
            Collider c = (i % 3) switch
            {
                0 => Box(at, new Vector3(0.3f + rng.NextSingle() * 2f, 0.5f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle()), name: "b" + i),
                1 => Sphere(at, 0.2f + rng.NextSingle(), name: "s" + i),
                _ => Capsule(at, 0.2f + rng.NextSingle() * 0.4f, 1f + rng.NextSingle(), name: "c" + i),
            };
            c.Transform.EulerAngles = new Vector3(0, rng.Next(8) * 22.5f, 0);
            list.Add(c);
        }
        return list;
    }

    /// <summary>The nearest hit by testing every collider's shape.</summary>
    private static (Collider? hit, float t) Nearest(List<Collider> all, Vector3 o, Vector3 d, float max)
    {
        Collider? best = null;
        float bt = max;
        foreach (var c in all)
        {
            if (!c.Enabled || c.m_registryIndex < 0) continue;
            if (Engine.Physics.RayShape(c, o, d, bt, out float t, out _) && (best == null || t < bt)) { best = c; bt = t; }
        }
        return (best, bt);
    }

    private static void AgreesWithEveryShape(List<Collider> all, int seed)
    {
        var rng = new Random(seed);
        var found = new Collider[64];
        for (int i = 0; i < 300; i++)
        {
            var o = new Vector3(rng.NextSingle() * 50f - 25f, 0.2f + rng.NextSingle() * 3f, rng.NextSingle() * 50f - 25f);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.3f, rng.NextSingle() - 0.5f));
            if (i % 10 == 0) d = i % 20 == 0 ? Vector3.UnitX : -Vector3.UnitZ; // axis-aligned: zero components
            bool hit = Engine.Physics.Raycast(o, d, out var info, 20f);
            var (want, t) = Nearest(all, o, d, 20f);
            Assert.Equal(want != null, hit);
            if (hit) Assert.True(MathF.Abs(t - info.Distance) < 1e-4f, $"ray {i} {o} {d}: {want?.Name} at {t}, tree {info.Collider.Name} at {info.Distance}");

            float r = 0.5f + rng.NextSingle() * 2f;
            int n = Engine.Physics.OverlapSphere(o, r, found);
            int expected = all.Count(c => c.Enabled && c.m_registryIndex >= 0 && Narrowphase.Segment(o, o, r, c, 0f, out _, out _, out _));
            Assert.Equal(expected, n);
        }
    }

    [Theory]
    [InlineData(3, 1)]     // fewer than one node's width
    [InlineData(40, 2)]
    [InlineData(400, 3)]
    public void Rays_and_overlaps_match_a_check_of_every_collider(int count, int seed)
    {
        var all = Scatter(count, seed);
        AgreesWithEveryShape(all, seed);

        // some colliders moved by their transforms, some given bodies, some turned off, some added
        var rng = new Random(seed + 100);
        for (int i = 1; i < all.Count; i += 3) all[i].Transform.Position += new Vector3(rng.NextSingle() * 6f - 3f, 0f, rng.NextSingle() * 6f - 3f);
        AgreesWithEveryShape(all, seed + 1);
        for (int i = 2; i < all.Count; i += 7) all[i].GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 3; i < all.Count; i += 5) all[i].Enabled = false;
        all.AddRange(Scatter(count / 4 + 1, seed + 2));
        FrameDriver.RunFrame(0.02);
        AgreesWithEveryShape(all, seed + 3);
    }

    [Fact]
    public void A_moved_controller_is_found_where_it_went_and_not_where_it_was()
    {
        var all = Scatter(60, 9);
        var go = new GameObject("walker");
        go.Transform.Position = new Vector3(0, 0.05f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        // clear the walker's path of the scattered shapes
        foreach (var c in all) if (c.Name != "floor" && MathF.Abs(c.Transform.Position.Z) < 3f && c.Transform.Position.X > -3f && c.Transform.Position.X < 8f) c.Enabled = false;
        FrameDriver.RunFrame(0.02);
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0.5f, -0.05f, 0));
        var at = go.Transform.Position;
        Assert.True(at.X > 4f, $"walker at {at}");
        Assert.True(Engine.Physics.Raycast(new Vector3(at.X, 1f, -2.5f), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(cc, hit.Collider);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1f, -2.5f), Vector3.UnitZ, out hit, 5f) && hit.Collider == cc);
    }
}
