/*
 * Checks the engine's ray and sphere queries against a plain loop over a list of colliders that
 * each test keeps for itself. Scatter builds a seeded scene, Nearest works out the expected ray
 * hit, and AgreesWithEveryShape compares both query kinds at 300 random places. The later tests
 * edit colliders, controllers or meshes and then aim hand-placed rays at where a shape should and
 * should not be. Position changes are queried straight away in some tests, while shape and mesh
 * edits are queried after FrameDriver.RunFrame(0.02).
 */
using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

/// <summary>The broad phase against a check of every collider, as colliders stay put, move, get bodies or go away.</summary>
public class BroadphaseTests : WorldTest
{
    /// <summary>
    /// The floor is at index 0, so loops over the result that start at 1 or later leave it alone.
    /// The scene depends on the order of the random draws: one extra draw shifts every shape after
    /// it.
    /// </summary>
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
            // Yaw is one of eight multiples of 22.5 degrees, 0 to 157.5, so the boxes include both
            // axis-aligned and slanted ones.
            c.Transform.EulerAngles = new Vector3(0, rng.Next(8) * 22.5f, 0);
            list.Add(c);
        }
        return list;
    }

    /// <summary>The nearest hit by testing every collider's shape.</summary>
    private static (Collider? hit, float t) Nearest(List<Collider> all, Vector3 o, Vector3 d, float max)
    {
        // The limit shrinks to the best distance so far, so later shapes need only beat that. The
        // null test lets a first hit exactly at max count; after that a tie keeps the earlier
        // collider. Triggers in the list are not filtered out.
        Collider? best = null;
        float bt = max;
        foreach (var c in all)
        {
            if (!c.Enabled || c.m_registryIndex < 0) continue;
            if (Engine.Physics.RayShape(c, o, d, bt, out float t, out _) && (best == null || t < bt)) { best = c; bt = t; }
        }
        return (best, bt);
    }

    /// <summary>
    /// Every collider in the world must be in the list, otherwise the engine may report a hit the
    /// plain loop cannot know about.
    /// </summary>
    private static void AgreesWithEveryShape(List<Collider> all, int seed)
    {
        var rng = new Random(seed);
        var found = new Collider[64];
        for (int i = 0; i < 300; i++)
        {
            var o = new Vector3(rng.NextSingle() * 50f - 25f, 0.2f + rng.NextSingle() * 3f, rng.NextSingle() * 50f - 25f);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.3f, rng.NextSingle() - 0.5f));
            // Of the 300 rays, 15 run along +X (i = 0, 20, 40...) and 15 along -Z (i = 10, 30,
            // 50...).
            if (i % 10 == 0) d = i % 20 == 0 ? Vector3.UnitX : -Vector3.UnitZ; // axis-aligned: zero components
            bool hit = Engine.Physics.Raycast(o, d, out var info, 20f);
            var (want, t) = Nearest(all, o, d, 20f);
            Assert.Equal(want != null, hit);
            // Distances are compared, not colliders, because two shapes can be hit at the same
            // distance: a second Scatter call, for example, lays another floor exactly over the
            // first.
            if (hit) Assert.True(MathF.Abs(t - info.Distance) < 1e-4f, $"ray {i} {o} {d}: {want?.Name} at {t}, tree {info.Collider.Name} at {info.Distance}");

            float r = 0.5f + rng.NextSingle() * 2f;
            int n = Engine.Physics.OverlapSphere(o, r, found);
            // A segment with both ends at o is a point, so giving it radius r makes it the same
            // sphere as the query. Only the counts are compared.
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
        // Indices 1, 4, 7... are the boxes, as the floor shifts the list by one. The check that
        // follows runs with no frame between, so the queries themselves must notice the moved
        // transforms.
        for (int i = 1; i < all.Count; i += 3) all[i].Transform.Position += new Vector3(rng.NextSingle() * 6f - 3f, 0f, rng.NextSingle() * 6f - 3f);
        AgreesWithEveryShape(all, seed + 1);
        // Steps of 7 and 5 from different starts mix the cases: index 2 only gets a body, 3 is
        // only turned off, and in the larger scenes 23 gets both. Kinematic bodies do not fall
        // during the frame below.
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
        // Ten moves of 0.5 ask for 5 units; the check below accepts anything past 4.
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0.5f, -0.05f, 0));
        var at = go.Transform.Position;
        Assert.True(at.X > 4f, $"walker at {at}");
        // The ray crosses the walker's path from z = -2.5 to 2.5 at chest height, inside the strip
        // cleared above.
        Assert.True(Engine.Physics.Raycast(new Vector3(at.X, 1f, -2.5f), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(cc, hit.Collider);
        // Another shape may be hit at the starting point; only finding the walker there fails the
        // test.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1f, -2.5f), Vector3.UnitZ, out hit, 5f) && hit.Collider == cc);
    }

    [Fact]
    public void Colliders_a_moved_controller_carries_are_found_where_they_went_at_once()
    {
        var all = Scatter(60, 11);
        foreach (var c in all) if (c.Name != "floor" && MathF.Abs(c.Transform.Position.Z) < 4f && c.Transform.Position.X > -3f && c.Transform.Position.X < 9f) c.Enabled = false;
        var go = new GameObject("walker");
        go.Transform.Position = new Vector3(0, 0.05f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.3f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        // an arm on a kinematic body, a hand under it, and a trigger box: the layout of a character's bones
        var arm = Box(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), name: "arm");
        // Parented without keeping the world pose, then placed by local offset, so each shape
        // rides at a fixed distance from the walker: arm at x + 0.8, hand 0.6 below it, hit box at
        // x - 0.8.
        arm.Transform.SetParent(go.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.8f, 1.2f, 0f);
        arm.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var hand = Sphere(Vector3.Zero, 0.15f, name: "hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        var hitBox = Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), name: "hit box");
        hitBox.IsTrigger = true;
        hitBox.Transform.SetParent(go.Transform, false);
        hitBox.Transform.LocalPosition = new Vector3(-0.8f, 1.2f, 0f);
        all.AddRange([cc, arm, hand, hitBox]);
        FrameDriver.RunFrame(0.02);

        for (int i = 0; i < 8; i++)
        {
            float before = go.Transform.Position.X;
            cc.Move(new Vector3(0.5f, -0.05f, 0));
            float x = go.Transform.Position.X;
            // Also shows that the walker is not blocked by its own arm. The arm's near face is
            // 0.65 ahead and the capsule's radius is 0.3, so a blocking arm would stop it after
            // about 0.35.
            Assert.True(x > before + 0.4f, $"walker stopped at {x}");
            // straight after the move, before any step: every carried shape answers at its new place
            Assert.True(Engine.Physics.Raycast(new Vector3(x + 0.8f, 1.2f, -3f), Vector3.UnitZ, out var hit, 6f));
            Assert.Same(arm, hit.Collider);
            Assert.True(Engine.Physics.Raycast(new Vector3(x + 0.8f, 0.6f, -3f), Vector3.UnitZ, out hit, 6f));
            Assert.Same(hand, hit.Collider);
            // The hit box is a trigger, so this ray asks for triggers explicitly.
            Assert.True(Engine.Physics.Raycast(new Vector3(x - 0.8f, 1.2f, -3f), Vector3.UnitZ, out hit, 6f, ~0, QueryTriggerInteraction.Collide));
            Assert.Same(hitBox, hit.Collider);
            // The hand has radius 0.15 and has moved more than 0.4, so a ray through its old
            // centre can only find it if its old place is still stored.
            Assert.False(Engine.Physics.Raycast(new Vector3(before + 0.8f, 0.6f, -3f), Vector3.UnitZ, out hit, 6f) && hit.Collider == hand);
            AgreesWithEveryShape(all, 20 + i);
        }
    }

    [Fact]
    public void Shape_fields_changed_on_colliders_that_do_not_move_are_seen_by_the_next_step()
    {
        var box = Box(new Vector3(0, 1, 0), new Vector3(1, 1, 1), name: "box");
        var sphere = Sphere(new Vector3(4, 1, 0), 0.5f, name: "sphere");
        var capsule = Capsule(new Vector3(8, 1, 0), 0.3f, 1f, name: "capsule");
        var go = new GameObject("controller");
        go.Transform.Position = new Vector3(12, 0, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.3f; cc.Height = 1f; cc.Center = new Vector3(0, 1, 0);
        // Three frames with no changes let the colliders settle, so the later edits reach shapes
        // that are at rest.
        for (int i = 0; i < 3; i++) FrameDriver.RunFrame(0.02);
        // rays 1.5 units off each centre miss the shapes as they are
        (Collider c, Vector3 from)[] probes =
        [
            (box, new Vector3(1.5f, 1, -3)), (sphere, new Vector3(5.5f, 1, -3)), (capsule, new Vector3(8, 2.3f, -3)),
            (cc, new Vector3(13.5f, 1, -3)),
        ];
        foreach (var (c, from) in probes)
            Assert.False(Engine.Physics.Raycast(from, Vector3.UnitZ, out var miss, 6f) && miss.Collider == c, c.Name);

        // Each edit makes the shape reach its probe without touching a transform: the box's half
        // width becomes 2 and the two radii 2, against an offset of 1.5, and the capsule's top
        // rises from 1.5 to 3, past the ray at 2.3.
        box.Size = new Vector3(4, 1, 1);
        sphere.Radius = 2f;
        capsule.Height = 4f;
        cc.Radius = 2f;
        FrameDriver.RunFrame(0.02);
        foreach (var (c, from) in probes)
        {
            Assert.True(Engine.Physics.Raycast(from, Vector3.UnitZ, out var hit, 6f), c.Name);
            Assert.Same(c, hit.Collider);
        }
        // Only the local centre changes: the box now spans y 3.5 to 4.5, so the ray at y = 1 must
        // lose it and the one at y = 4 must find it.
        box.Center = new Vector3(0, 3, 0);
        FrameDriver.RunFrame(0.02);
        Assert.False(Engine.Physics.Raycast(new Vector3(1.5f, 1, -3), Vector3.UnitZ, out var gone, 6f) && gone.Collider == box);
        Assert.True(Engine.Physics.Raycast(new Vector3(1.5f, 4, -3), Vector3.UnitZ, out gone, 6f));
        Assert.Same(box, gone.Collider);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below; one without a case would edit
    /// nothing and still be expected to lose both hits.
    /// </summary>
    public static TheoryData<string> MeshEdits => new() { "new mesh", "vertices set", "mesh destroyed", "mesh cleared" };

    [Theory]
    [MemberData(nameof(MeshEdits))]
    public void A_mesh_collider_whose_mesh_changes_in_place_is_seen_by_the_next_step(string edit)
    {
        var mesh = MeshBox(new Vector3(0, 1, 0), convex: false);
        for (int i = 0; i < 3; i++) FrameDriver.RunFrame(0.02);
        // a ray 1.5 units off the centre misses the unit cube, and one through the middle hits it
        var off = new Vector3(1.5f, 1, -3);
        var middle = new Vector3(0, 1, -3);
        Assert.False(Engine.Physics.Raycast(off, Vector3.UnitZ, out _, 6f));
        Assert.True(Engine.Physics.Raycast(middle, Vector3.UnitZ, out var before, 6f));
        Assert.Same(mesh, before.Collider);

        var bigger = new Vector3[8];
        // Four times the size takes the half width from 0.5 to 2, enough to reach the ray at 1.5.
        for (int i = 0; i < 8; i++) bigger[i] = mesh.Mesh!.Vertices[i] * 4f;
        bool grows = edit is "new mesh" or "vertices set";
        switch (edit)
        {
            case "new mesh": mesh.Mesh = new Mesh("big") { Vertices = bigger, Triangles = mesh.Mesh!.Triangles }; break;
            // The collider keeps the same mesh object here, so comparing references would not
            // reveal the change.
            case "vertices set": mesh.Mesh!.Vertices = bigger; break;
            case "mesh destroyed": EngineObject.DestroyImmediate(mesh.Mesh); break;
            case "mesh cleared": mesh.Mesh = null; break;
        }
        FrameDriver.RunFrame(0.02);
        bool offHit = Engine.Physics.Raycast(off, Vector3.UnitZ, out var o, 6f) && o.Collider == mesh;
        bool middleHit = Engine.Physics.Raycast(middle, Vector3.UnitZ, out var m, 6f) && m.Collider == mesh;
        // One flag serves both rays: a grown mesh is hit by both, while a destroyed or cleared one
        // must also lose the middle ray that hit it before.
        Assert.Equal(grows, offHit);
        Assert.Equal(grows, middleHit);
    }
}
