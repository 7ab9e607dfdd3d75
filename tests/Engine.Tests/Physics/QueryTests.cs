/*
 * Checks rays, overlaps and yes-or-no shape checks against small scenes whose distances can be
 * worked out by hand. A test places colliders with the Make builders, queries at once or after a
 * change, and compares the collider, distance or count with the geometry. The cases cover layer
 * masks, triggers, result buffers, solid shapes against surfaces, and moved, disabled or malformed
 * colliders. Others cover unusable query arguments, the layer matrix, allocation and a character
 * controller that has moved.
 */
using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

public class QueryTests : WorldTest
{
    // every shape is 1 unit thick along x, centred at x = 5, so a ray from the origin along +x meets it at 4.5
    [Theory]
    [InlineData("box", 10f, ~0, 4.5f)]
    [InlineData("sphere", 10f, ~0, 4.5f)]
    [InlineData("capsule", 10f, ~0, 4.5f)]
    [InlineData("convex", 10f, ~0, 4.5f)]
    [InlineData("trimesh", 10f, ~0, 4.5f)]
    [InlineData("box", 4.4f, ~0, -1f)]          // too short
    [InlineData("sphere", 4.5f, ~0, 4.5f)]      // just long enough
    [InlineData("capsule", 10f, 1 << 3, -1f)]   // mask leaves the layer out
    [InlineData("trimesh", 10f, 1 << 9, 4.5f)]  // mask holds the layer
    [InlineData("convex", 3f, ~0, -1f)]
    public void Ray_is_blocked_or_clear_by_shape_mask_and_length(string kind, float length, int mask, float expected)
    {
        // Layer 9 is what the masks are tested against: 1 << 9 includes the target, 1 << 3 does
        // not, and ~0 holds every layer. A negative expected distance stands for a miss.
        var target = Shape(kind, new Vector3(5, 0, 0), layer: 9);
        // The name is written as Engine.Physics because a bare Physics inside this namespace would
        // mean the namespace Engine.Tests.Physics.
        bool hit = Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var info, length, mask);
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        Assert.Same(target, info.Collider);
        Assert.Same(target.GameObject, info.GameObject);
        Assert.Equal(expected, info.Distance, 3);
        Near(new Vector3(expected, 0, 0), info.Point);
        // The normal faces back along the ray, out of the surface that was hit.
        Near(-Vector3.UnitX, info.Normal);
    }

    [Fact]
    public void Ray_reports_the_nearest_of_several_and_a_scaled_rotated_box()
    {
        var far = Box(new Vector3(0, 0, 10), Vector3.One, name: "far");
        var near = Box(new Vector3(0, 0, 6), Vector3.One, name: "near");
        near.Transform.LocalScale = new Vector3(1, 1, 4);          // now 4 deep: front face at z = 4
        near.Transform.EulerAngles = new Vector3(0, 0, 45);        // turning about z keeps the front face
        // The direction has length 2, yet the expected distance is 4 and not 2: distances are in
        // world units, not in multiples of the direction vector.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit)); // direction need not be unit
        Assert.Same(near, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);

        // Turned by 45 degrees, the box reaches about 0.71 below its centre, so at y = 5 it is
        // well clear of the ray. The far box then answers with its front face at 10 - 0.5 = 9.5.
        // No frame is run in between.
        near.Transform.Position = new Vector3(0, 5, 6);            // moved away: the query sees the new pose
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, "trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, "wall")]
    public void Triggers_are_hit_or_passed_through(QueryTriggerInteraction mode, string expected)
    {
        // The trigger's front face is at 2.5 and the wall's at 5.5, so the name of the hit tells
        // whether the trigger was passed through. The UseGlobal row expects the global setting to
        // let triggers be hit.
        var trigger = Box(new Vector3(0, 0, 3), Vector3.One, name: "trigger");
        trigger.IsTrigger = true;
        Box(new Vector3(0, 0, 6), Vector3.One, name: "wall");
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Engine.Physics.AllLayers, mode));
        Assert.Equal(expected, hit.GameObject.Name);
    }

    // straight along an axis, with the other components zero of either sign
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Axis_rays_with_negative_zeros_hit(bool negativeX, bool negativeZ)
    {
        var floor = Box(new Vector3(3, -0.5f, -2), new Vector3(20, 1, 20));
        // 0f and -0f compare equal, but 1 / 0f is positive infinity and 1 / -0f is negative
        // infinity. Ray code that uses reciprocals of the direction can therefore treat the two
        // differently, so each sign is tried on both idle axes.
        var down = new Vector3(negativeX ? -0f : 0f, -1f, negativeZ ? -0f : 0f);
        Assert.True(Engine.Physics.Raycast(new Vector3(1, 5, 1), down, out var hit, 10f));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
    }

    // 2 triangles are walked whole, 512 go through the mesh's own tree: the answers must agree with the plane
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    public void Large_and_small_meshes_answer_rays_and_overlaps_alike(int cells)
    {
        var slope = SlopeMesh(cells);
        var hits = new RaycastHit[4];
        var found = new Collider[4];
        // All points lie within the mesh's span of -8 to 8. (0, 0) is on the shared diagonal when
        // there is one cell and on a grid vertex when there are 16, so it also tests rays that
        // meet a seam between triangles.
        foreach (var (x, z) in new[] { (0f, 0f), (3.3f, -2.1f), (-7.5f, 7.9f), (6.1f, 5.5f) })
        {
            float y = SlopeHeight(x, z);
            Assert.True(Engine.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f), $"missed at {x},{z}");
            Assert.Same(slope, hit.Collider);
            Assert.Equal(10f - y, hit.Distance, 3);
            // The plane's true normal has y = 1 / sqrt(1 + 0.01 + 0.04), about 0.976.
            Assert.True(hit.Normal.Y > 0.9f);
            // The count must be 1 even where the ray meets a seam, so touching several triangles
            // of one mesh still makes a single hit. Coming from below, the ray meets the back of
            // the triangles.
            Assert.Equal(1, Engine.Physics.RaycastAll(new Vector3(x, -10, z), Vector3.UnitY, hits, 30f)); // from below too
            // The gap to a tilted plane is the vertical offset times 0.976. An offset of 0.3
            // leaves 0.29, inside the radius of 0.35, while 0.5 leaves 0.49, outside it.
            Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(x, y + 0.3f, z), 0.35f, found));
            Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(x, y + 0.5f, z), 0.35f, found));
            Assert.True(Engine.Physics.CheckBox(new Vector3(x, y, z), new Vector3(0.2f), Quaternion.Identity));
            Assert.False(Engine.Physics.CheckBox(new Vector3(x, y + 1f, z), new Vector3(0.2f), Quaternion.Identity));
        }
        Assert.False(Engine.Physics.Raycast(new Vector3(9, 10, 0), -Vector3.UnitY, 20f));      // off its edge
    }

    [Fact]
    public void Ray_default_mask_skips_the_ignore_raycast_layer()
    {
        Box(new Vector3(0, 0, 3), Vector3.One, layer: Layers.IgnoreRaycast);
        // No mask is passed here, so the default one applies. The next call names all layers and
        // finds the same box, which shows that the layer alone caused the miss.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, Engine.Physics.AllLayers));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_small_buffer_keeps_the_nearest()
    {
        // made out of order so the tree's order is not the distance order
        for (int z = 9; z >= 3; z -= 2) Box(new Vector3(0, 0, z), new Vector3(1, 1, 0.5f), name: "z" + z);
        var all = new RaycastHit[8];
        int n = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, all, 100f);
        Assert.Equal(["z3", "z5", "z7", "z9"], all.Take(n).Select(h => h.GameObject.Name));
        // With room for two, the query must keep the two nearest, not the first two it comes
        // across. Only the first n entries are results, hence Take(n) before reading names.
        var two = new RaycastHit[2];
        n = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, two, 100f);
        Assert.Equal(["z3", "z5"], two.Take(n).Select(h => h.GameObject.Name));
        // The z3 box is 0.5 deep, so its front face is at 3 - 0.25 = 2.75.
        Assert.Equal(2.75f, two[0].Distance, 3);
    }

    [Fact]
    public void Ray_starting_inside_a_shape_hits_it_at_distance_zero()
    {
        // The origin is the middle of the box and its faces are 1 away, so a distance of 0 shows
        // that the box counts as solid and the ray does not run on to the far face.
        var box = Box(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 5f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Sphere_overlap_finds_every_touching_collider_by_mask()
    {
        var a = Box(new Vector3(1.4f, 0, 0), Vector3.One, layer: 8, name: "a");        // face at 0.9: inside r = 1
        var b = Sphere(new Vector3(0, 1.8f, 0), 0.9f, layer: 9, name: "b");           // gap 0.1 below, reaches 0.9
        var t = Capsule(new Vector3(0, 0, -1.5f), 0.6f, 2f, layer: 8, name: "t");      // side 0.9 away
        t.IsTrigger = true;
        // Its nearest face is at 2.5, outside the radius of 1, so it must be missing from every
        // result even though it shares layer 8 with two that are found.
        Box(new Vector3(3, 0, 0), Vector3.One, layer: 8, name: "out");
        MeshBox(new Vector3(-1.45f, 0, 0), convex: false, layer: 10, name: "m");       // face at -0.95

        var buf = new Collider[8];
        // Sorts the names, so the checks do not depend on the order in which the query fills the
        // buffer.
        string Names(int n) => string.Join(",", buf.Take(n).Select(c => c.GameObject.Name).OrderBy(x => x));
        Assert.Equal("a,b,m,t", Names(Engine.Physics.OverlapSphere(Vector3.Zero, 1f, buf)));
        Assert.Equal("a,t", Names(Engine.Physics.OverlapSphere(Vector3.Zero, 1f, buf, 1 << 8)));
        Assert.Equal("a", Names(Engine.Physics.OverlapSphere(Vector3.Zero, 1f, buf, 1 << 8, QueryTriggerInteraction.Ignore)));
        Assert.True(Engine.Physics.CheckSphere(Vector3.Zero, 1f, 1 << 9));
        // The sphere on layer 9 comes no closer than 1.8 - 0.9 = 0.9, so 0.85 falls just short of
        // it.
        Assert.False(Engine.Physics.CheckSphere(Vector3.Zero, 0.85f, 1 << 9));
        // Four colliders touch this sphere, but the return value is the number written, not the
        // number that would have matched.
        Assert.Equal(1, Engine.Physics.OverlapSphere(Vector3.Zero, 1f, new Collider[1]));  // a full buffer stops the query
        _ = a; _ = b;
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    [InlineData("convex", true)]
    [InlineData("trimesh", false)]   // a triangle mesh is a surface: a box wholly inside touches none of it
    public void Box_check_inside_a_shape_depends_on_whether_it_is_solid(string kind, bool expected)
    {
        Shape(kind, new Vector3(0, 0, 0));
        // The vector holds half extents, so the query box spans -0.1 to 0.1 and stays far from the
        // shape's surface at 0.5. Only a shape with a solid inside can report it.
        Assert.Equal(expected, Engine.Physics.CheckBox(Vector3.Zero, new Vector3(0.1f), Quaternion.Identity));
    }

    [Fact]
    public void Box_and_capsule_checks_find_walls_by_mask()
    {
        Box(new Vector3(0, 0, 2), new Vector3(4, 2, 0.2f), layer: 11);        // wall from z 1.9 to 2.1
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.False(Engine.Physics.CheckBox(new Vector3(0, 0, 1), new Vector3(1.3f, 0.5f, 0.1f), Quaternion.Identity));
        // Half extents of 1.3 and 0.1 turned by 45 degrees reach (1.3 + 0.1) * 0.707 = 0.99 along
        // z, so the box gets to 1.99 and enters the wall at 1.9. Unturned it stops at 1.1.
        Assert.True(Engine.Physics.CheckBox(new Vector3(0, 0, 1), new Vector3(1.3f, 0.5f, 0.1f), turned));   // turned, it reaches 0.99 further
        Assert.False(Engine.Physics.CheckBox(new Vector3(0, 0, 1), new Vector3(1.3f, 0.5f, 0.1f), turned, 1 << 3));
        // The two points are the centres of the end caps, and the radius is added beyond them: 1.5
        // + 0.45 = 1.95 reaches the wall, 1.4 + 0.45 = 1.85 does not.
        Assert.True(Engine.Physics.CheckCapsule(new Vector3(0, 0, 0), new Vector3(0, 0, 1.5f), 0.45f));
        Assert.False(Engine.Physics.CheckCapsule(new Vector3(0, 0, 0), new Vector3(0, 0, 1.4f), 0.45f));
        var buf = new Collider[4];
        Assert.Equal(1, Engine.Physics.OverlapBox(new Vector3(0, 0, 2), new Vector3(0.1f), Quaternion.Identity, buf, 1 << 11));
        // Both ends lie beyond the wall, which spans x from -2 to 2, so the hit has to come from
        // the capsule's middle part.
        Assert.Equal(1, Engine.Physics.OverlapCapsule(new Vector3(-5, 0, 2), new Vector3(5, 0, 2), 0.05f, buf));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_found()
    {
        var disabled = Box(new Vector3(0, 0, 2), Vector3.One);
        var inactive = Box(new Vector3(0, 0, 4), Vector3.One);
        var destroyed = Box(new Vector3(0, 0, 6), Vector3.One);
        var buf = new RaycastHit[4];
        // Counts all three first, so the later zero comes from the three changes and not from a
        // ray that missed anyway.
        Assert.Equal(3, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, buf));
        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        EngineObject.Destroy(destroyed.GameObject);
        RunFrames(1);
        Assert.Equal(0, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, buf));
        // Enabling the collider again must show in the very next query, as no frame is run here.
        disabled.Enabled = true;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(disabled, hit.Collider);
    }

    /// <summary>
    /// Each row spoils one argument of an otherwise ordinary ray: a direction that is zero, NaN or
    /// infinite, an origin of NaN, or a length that is NaN or negative.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> BadRays => new()
    {
        { Vector3.Zero, Vector3.Zero, 10f },
        { Vector3.Zero, new Vector3(float.NaN, 0, 1), 10f },
        { Vector3.Zero, new Vector3(0, 0, float.PositiveInfinity), 10f },
        { new Vector3(float.NaN), Vector3.UnitZ, 10f },
        { Vector3.Zero, Vector3.UnitZ, float.NaN },
        { Vector3.Zero, Vector3.UnitZ, -1f },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Bad_rays_give_an_empty_result(Vector3 origin, Vector3 direction, float length)
    {
        // Stands in the path of the rows whose origin and direction are good, so those come back
        // empty because of the length and not for want of a target.
        Box(new Vector3(0, 0, 3), Vector3.One);
        Assert.False(Engine.Physics.Raycast(origin, direction, out var hit, length));
        Assert.Null(hit.Collider);
        Assert.Equal(0, Engine.Physics.RaycastAll(origin, direction, new RaycastHit[2], length));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_radii_give_an_empty_result(float radius)
    {
        // Surrounds the query centre, so a usable radius would find it. An infinite radius must
        // give nothing as well, rather than everything.
        Box(Vector3.Zero, Vector3.One);
        Assert.Equal(0, Engine.Physics.OverlapSphere(Vector3.Zero, radius, new Collider[2]));
        Assert.False(Engine.Physics.CheckSphere(Vector3.Zero, radius));
        Assert.False(Engine.Physics.CheckCapsule(Vector3.Zero, Vector3.UnitY, radius));
        Assert.False(Engine.Physics.CheckBox(Vector3.Zero, new Vector3(radius), Quaternion.Identity));
    }

    [Fact]
    public void Bad_collider_sizes_and_poses_stay_out_of_the_way()
    {
        // The two malformed boxes stand in front of this sphere, at z = 1 and z = 2. A hit on the
        // sphere at 3 - 0.5 = 2.5 shows that neither blocked the ray.
        var negative = Sphere(new Vector3(0, 0, 3), -0.5f);        // read as its size, 0.5
        var nan = Box(new Vector3(0, 0, 1), Vector3.One);
        nan.Size = new Vector3(float.NaN, 1, 1);                   // no size: nothing to hit
        var lost = Box(new Vector3(0, 0, 2), Vector3.One);
        lost.Transform.Position = new Vector3(float.NaN, 0, 2);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(negative, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 3);
        // Asks only that some logged error mentions a non-finite value; it does not say which of
        // the colliders caused it.
        Assert.Contains(Errors, e => e.Contains("non-finite"));
    }

    [Fact]
    public void Layer_matrix_is_symmetric_and_feeds_the_collision_mask()
    {
        // Set as (8, 17) and read back as (17, 8), then cleared the other way round, so both
        // orders must reach the same entry. In the mask of layer 8, bit 17 drops out while its
        // neighbour 16 stays. Layer numbers end at 31, so 32 throws.
        Engine.Physics.IgnoreLayerCollision(8, 17);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(17, 8));
        Assert.Equal(0, Engine.Physics.GetLayerCollisionMask(8) & (1 << 17));
        Assert.NotEqual(0, Engine.Physics.GetLayerCollisionMask(8) & (1 << 16));
        Engine.Physics.IgnoreLayerCollision(17, 8, false);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(8, 17));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        // Lays out 10 boxes along x and 5 rows along z, 2 apart, using integer division for the
        // row: i = 23 lands at x = 6, z = 4.
        for (int i = 0; i < 50; i++) Box(new Vector3(i % 10 * 2, 0, i / 10 * 2), Vector3.One);
        var hits = new RaycastHit[8];
        var cols = new Collider[8];
        void Run()
        {
            for (int i = 0; i < 20; i++)
            {
                Engine.Physics.Raycast(new Vector3(-5, 0, i * 0.5f), Vector3.UnitX, out _, 50f);
                Engine.Physics.RaycastAll(new Vector3(-5, 0, i * 0.5f), Vector3.UnitX, hits, 50f);
                Engine.Physics.OverlapSphere(new Vector3(i, 0, 3), 1.5f, cols);
                Engine.Physics.CheckBox(new Vector3(i, 0, 3), Vector3.One, Quaternion.Identity);
            }
        }
        // The first pass takes the one-time costs, such as compiling methods and filling caches,
        // so only the second is measured. The buffers are made outside Run for the same reason:
        // anything allocated inside it would be counted.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Queries_find_a_controller_where_its_move_took_it()
    {
        Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "crate");
        var cc = new GameObject("walker").AddComponent<CharacterController>();
        cc.Transform.Position = new Vector3(3, 1, 0);
        // Queries the starting place first, so the controller is known to be findable there before
        // it moves.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 1, -5), Vector3.UnitZ, out var before, 10f));
        Assert.Same(cc, before.Collider);

        // far outside the bounds the tree last held for it, with no step in between
        cc.Move(new Vector3(20, 0, 0));
        // Later checks use the position actually reached, because a controller's move may end
        // short of or beside the requested one.
        var at = cc.Transform.Position;
        Assert.True(at.X > 20f, $"controller stopped at {at}");
        Assert.True(Engine.Physics.Raycast(new Vector3(at.X, at.Y, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.Collider);
        // The old place must be empty too: finding the controller at its new position is not
        // enough if it is still reported at x = 3.
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 1, -5), Vector3.UnitZ, 10f));
        var found = new Collider[4];
        Assert.Equal(1, Engine.Physics.OverlapSphere(at, 0.1f, found));
        Assert.Same(cc, found[0]);
    }
}
