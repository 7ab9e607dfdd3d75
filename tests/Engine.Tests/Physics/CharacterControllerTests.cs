using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

public class CharacterControllerTests : WorldTest
{
    /// <summary>A floor whose top is at y = 0 and a controller standing on it with its feet at the object's origin.</summary>
    private static CharacterController Standing(Vector3 at)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var go = new GameObject("hero");
        go.Transform.Position = at + new Vector3(0, 0.05f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        cc.Move(new Vector3(0, -0.2f, 0));
        return cc;
    }

    /// <summary>Walks in steps of 5 cm with a little gravity, as a game's frame loop would.</summary>
    private static void Walk(CharacterController cc, Vector3 direction, float distance)
    {
        var step = Vector3.Normalize(direction) * 0.05f;
        for (float d = 0; d < distance; d += 0.05f) cc.Move(step + new Vector3(0, -0.05f, 0));
    }

    [Fact]
    public void Standing_on_the_floor_is_grounded()
    {
        var cc = Standing(Vector3.Zero);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.02f);   // kept a skin above the floor
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping()
    {
        var cc = Standing(Vector3.Zero);
        Box(new Vector3(0, 1, 1.5f), new Vector3(20, 2, 1), name: "wall");   // face at z = 1
        Walk(cc, new Vector3(1, 0, 1), 3f);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 0.55f, 0.61f);                                   // radius and skin off the face
        Assert.InRange(p.X, 1.9f, 2.2f);                                     // kept going along it
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);
    }

    // obstacle 1 unit ahead; after walking 3 units: on top of it (and how high), or stopped before it
    [Theory]
    [InlineData("step", 0.2f, true, 0.2f)]
    [InlineData("step", 0.28f, true, 0.28f)]
    [InlineData("step", 0.6f, false, 0f)]      // higher than the step offset: a wall
    [InlineData("step", 1.5f, false, 0f)]
    [InlineData("ramp", 25f, true, 0.5f)]      // walkable slope: climbs it
    [InlineData("ramp", 60f, false, 0f)]       // steeper than the slope limit
    public void Climbs_steps_and_slopes_but_not_walls(string kind, float size, bool climbs, float minHeight)
    {
        var cc = Standing(Vector3.Zero);
        if (kind == "step") Box(new Vector3(0, size / 2, 3), new Vector3(4, size, 4), name: "step");   // front face at z = 1
        else
        {
            var ramp = Box(new Vector3(0, 0, 3), new Vector3(4, 0.2f, 8), name: "ramp");
            ramp.Transform.EulerAngles = new Vector3(-size, 0, 0);   // rising toward +z
            float a = size * MathEx.Deg2Rad;   // the slab's top starts at the floor 1 ahead
            ramp.Transform.Position = new Vector3(0, 4 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 1 + 4 * MathF.Cos(a) + 0.1f * MathF.Sin(a));
        }
        Walk(cc, Vector3.UnitZ, 3f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"stopped at {p}");
            Assert.True(p.Y >= minHeight - 0.02f, $"not on top: {p}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(p.Z < 1f, $"got through to {p}");
            Assert.True(p.Y < 0.1f, $"climbed to {p}");
        }
    }

    [Fact]
    public void Falls_to_the_ground_and_bumps_a_ceiling()
    {
        var cc = Standing(new Vector3(0, 3, 0));  // starts in the air
        Assert.False(cc.IsGrounded);
        for (int i = 0; i < 100 && !cc.IsGrounded; i++) cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.02f);
        Box(new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4), name: "ceiling");    // underside at 2
        var flags = cc.Move(new Vector3(0, 0.5f, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.InRange(cc.Transform.Position.Y, 0.15f, 0.2f);                  // head just under it
    }

    [Fact]
    public void Stops_at_a_rigid_body_without_pushing_it_and_ignores_triggers()
    {
        var cc = Standing(Vector3.Zero);
        var crate = Box(new Vector3(0, 0.5f, 2), Vector3.One, name: "crate");
        var rb = crate.GameObject.AddComponent<Rigidbody>();
        var zone = Box(new Vector3(0, 1, 1), new Vector3(2, 2, 0.5f), name: "zone");
        zone.IsTrigger = true;
        RunFrames(20);
        var crateAt = crate.Transform.Position;
        Walk(cc, Vector3.UnitZ, 3f);
        RunFrames(5);
        Assert.InRange(cc.Transform.Position.Z, 1.0f, 1.12f);   // against the crate's face at 1.5, through the trigger
        Near(crateAt, crate.Transform.Position, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Other_controllers_block_and_overlap_queries_find_controllers()
    {
        var cc = Standing(Vector3.Zero);
        var other = new GameObject("other").AddComponent<CharacterController>();
        other.Transform.Position = new Vector3(0, 0.1f, 2);
        other.Center = new Vector3(0, 1, 0);
        Walk(cc, Vector3.UnitZ, 3f);
        Assert.InRange(cc.Transform.Position.Z, 0.5f, 1.15f);     // 0.4 + 0.5 + skins short of 2
        var found = new Collider[4];
        int n = Engine.Physics.OverlapSphere(new Vector3(0, 1, 2), 0.3f, found);
        Assert.Contains(other, found.Take(n));
    }

    [Fact]
    public void Bad_motion_and_destroyed_controllers_do_nothing()
    {
        var cc = Standing(Vector3.Zero);
        var at = cc.Transform.Position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.Equal(at, cc.Transform.Position);
        Assert.Contains(Errors, e => e.Contains("non-finite"));
        EngineObject.DestroyImmediate(cc.GameObject);
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
    }

    /// <summary>A solid with its middle at x = 0 for a controller coming from -x: a wall 1 x 2 x 6 (faces at x = ±0.5,
    /// vertical edges at z = ±3) as a box, a turned box, a convex or a triangle mesh; or round shapes.</summary>
    private static Collider Solid(string kind)
    {
        Collider c;
        switch (kind)
        {
            case "box": return Box(new Vector3(0, 1, 0), new Vector3(1, 2, 6), name: "wall");
            case "low box": return Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 6), name: "wall");   // lower than the capsule
            case "turned box":
                c = Box(new Vector3(0, 1, 0), new Vector3(1, 2, 6), name: "wall");
                c.Transform.EulerAngles = new Vector3(0, 45, 0);   // a vertical edge toward the controller
                return c;
            case "convex": case "trimesh":
                c = MeshBox(new Vector3(0, 1, 0), kind == "convex");
                c.Transform.LocalScale = new Vector3(1, 2, 6);
                return c;
            case "capsule": return Capsule(new Vector3(0, 1, 0), 0.5f, 2f);
            case "lying capsule":
                c = Capsule(new Vector3(0, 0.5f, 0), 0.5f, 6f);
                c.Transform.EulerAngles = new Vector3(90, 0, 0);
                return c;
            default: return Sphere(new Vector3(0, 0.5f, 0), 0.5f);
        }
    }

    // solid, floor ("box", "mesh" or "none"), z of the approach, vertical motion per frame (0: moved by code that
    // applies no gravity, such as a path agent)
    [Theory]
    [InlineData("box", "box", 0f, -0.05f)]             // face
    [InlineData("box", "box", 0f, 0f)]
    [InlineData("box", "none", 0f, 0f)]                // nothing under it: must hold its height, not sink under the wall
    [InlineData("box", "box", 3f, -0.05f)]             // vertical edge head on
    [InlineData("box", "box", 3.1f, -0.05f)]           // overlapping the edge: slides round it
    [InlineData("box", "mesh", 2.9f, 0f)]
    [InlineData("low box", "box", 3.1f, -0.05f)]       // its top corner
    [InlineData("turned box", "box", 0f, -0.05f)]
    [InlineData("turned box", "none", 0f, 0f)]
    [InlineData("convex", "box", 0f, -0.05f)]
    [InlineData("convex", "mesh", 3f, 0f)]
    [InlineData("trimesh", "mesh", 0f, -0.05f)]
    [InlineData("trimesh", "box", 3f, 0f)]
    [InlineData("trimesh", "none", 2.9f, 0f)]
    [InlineData("capsule", "box", 0f, -0.05f)]         // round: slides off to a side
    [InlineData("capsule", "none", 0f, 0f)]
    [InlineData("lying capsule", "box", 0f, -0.05f)]
    [InlineData("sphere", "mesh", 0.4f, -0.05f)]
    public void Pressing_into_a_solid_for_a_long_time_never_passes_into_it_nor_below_the_floor(string solid, string floor, float z, float dy)
    {
        if (floor == "box") Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), name: "floor");
        if (floor == "mesh") FloorMesh(0f, 40f);
        var wall = Solid(solid);
        var go = new GameObject("hero") { Layer = 3 };
        float height = floor == "none" ? 0.5f : 0.01f;
        go.Transform.Position = new Vector3(-3, height, z);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.3f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        var found = new Collider[8];
        var last = go.Transform.Position;
        for (int frame = 0; frame < 400; frame++)
        {
            cc.Move(new Vector3(0.05f, dy, 0));
            RunFrames(1);
            var p = go.Transform.Position;
            Assert.True(Vector3.Distance(p, last) < 0.1f, $"jumped from {last} to {p} in frame {frame}");
            // a little thinner than the controller: only a real overlap counts, not the kept gap
            int n = Engine.Physics.OverlapCapsule(p + new Vector3(0, 0.35f, 0), p + new Vector3(0, 1.45f, 0), 0.25f, found, ~(1 << 3));
            Assert.DoesNotContain(wall, found.Take(n));
            if (dy == 0f) Assert.True(MathF.Abs(p.Y - height) < 0.02f, $"moved level but went from height {height} to {p} in frame {frame}");
            else Assert.True(p.Y > -0.02f, $"below the floor at {p} in frame {frame}");
            last = p;
        }
    }
}
