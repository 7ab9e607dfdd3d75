/*
 * Runs small physics scenes through the engine's frame loop and checks where the bodies end up. A
 * test builds colliders with the Make helpers, turns some of them into bodies by adding a
 * Rigidbody, and advances time with RunFrames, RunUntil or FrameDriver.RunFrame before it reads
 * poses, velocities and sleep flags. Drop and Floor supply bodies and ground for the
 * single-behaviour tests, while the two later classes build busier scenes to watch for allocations
 * and for bodies that escape or turn non-finite. Setup has to be finished before the stepping
 * starts, because results are read from the live objects afterwards.
 */
using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

/// <summary>
/// RunFrames without a frame length advances 1/60 s per frame, so 60 frames are one second in the
/// numbers below.
/// </summary>
public class RigidbodyTests : WorldTest
{
    /// <summary>
    /// Both kinds put the walking surface at y = 0: the box is 1 thick and centred at -0.5.
    /// Expected heights in the tests can therefore be read as half the body's own height.
    /// </summary>
    private static void Floor(string kind)
    {
        if (kind == "box") Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        else FloorMesh(0f);
    }

    /// <summary>
    /// The Rigidbody goes on the collider's own object, so the returned body and its shape share
    /// one Transform. An unknown shape name throws, so a misspelt InlineData row fails instead of
    /// testing nothing.
    /// </summary>
    private static Rigidbody Drop(string shape, Vector3 at)
    {
        Collider c = shape switch
        {
            "box" => Box(at, new Vector3(1, 0.5f, 1)),
            "sphere" => Sphere(at, 0.3f),
            "capsule" => Capsule(at, 0.25f, 1.5f),
            "lying capsule" => Capsule(at, 0.25f, 1.5f),
            "convex" => MeshBox(at, true),
            _ => throw new ArgumentException(shape),
        };
        // Direction 0 lays the capsule along x, so it rests at its radius, 0.25, and not at half
        // its length.
        if (shape == "lying capsule") ((CapsuleCollider)c).Direction = 0;
        return c.GameObject.AddComponent<Rigidbody>();
    }

    // dropped from 2 units up, after 3 s each rests on the floor with its lowest point at 0
    [Theory]
    [InlineData("box", "box", 0.25f)]
    [InlineData("sphere", "box", 0.3f)]
    [InlineData("lying capsule", "box", 0.25f)]
    [InlineData("convex", "box", 0.5f)]
    [InlineData("box", "mesh", 0.25f)]
    [InlineData("sphere", "mesh", 0.3f)]
    [InlineData("lying capsule", "mesh", 0.25f)]
    public void Falling_bodies_come_to_rest_on_the_floor(string shape, string floor, float restHeight)
    {
        Floor(floor);
        var rb = Drop(shape, new Vector3(0.3f, 2f, -0.2f));
        RunFrames(180);
        // Height, speed and sleep are checked separately: a body may sit at the right height and
        // still jitter, or be slow without having gone to sleep.
        Assert.InRange(rb.Transform.Position.Y, restHeight - 0.03f, restHeight + 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void On_a_large_sloped_mesh_a_box_holds_a_ball_rolls_down_and_a_controller_walks_up()
    {
        SlopeMesh(16);
        var box = Drop("box", new Vector3(1, 3, 1));
        box.Friction = 1f;
        var ball = Drop("sphere", new Vector3(4, 3, 4));
        var go = new GameObject("hero");
        go.Transform.Position = new Vector3(-4, SlopeHeight(-4, -4) + 0.1f, -4);
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        // The controller is moved by direct calls with no frames in between. Sixty moves of 0.05
        // would take it from z = -4 to z = -1 on flat ground, and the -0.1 in y keeps it pressed
        // to the slope so that it ends grounded.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.1f, 0.05f));
        RunUntil(() => box.IsSleeping, 400);
        var p = box.Transform.Position;
        Assert.InRange(p.Y - SlopeHeight(p.X, p.Z), 0.2f, 0.33f);       // half its height, measured upright on a 12 degree slope
        // The pose was taken once the box slept; 100 more frames must leave it within 5 mm, which
        // a slow slide would exceed.
        RunFrames(100);
        Near(p, box.Transform.Position, 0.005f);                           // friction holds it: no creeping down
        var b = ball.Transform.Position;
        Assert.True(b.X < 3f && b.Z < 2f, $"the ball did not roll down: {b}");  // downhill is toward -x, -z
        var feet = cc.Transform.Position;
        Assert.True(feet.Z > -1.2f, $"did not walk: {feet}");
        // Height is compared with the slope under the controller's final x and z, since the ground
        // rises as it walks.
        Assert.InRange(feet.Y - SlopeHeight(feet.X, feet.Z), -0.02f, 0.08f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void A_stack_of_boxes_settles_and_a_dropped_box_wakes_a_sleeping_one()
    {
        Floor("box");
        // Boxes are 0.5 tall, so these two start with gaps of about 0.01: the lower spans 0.01 to
        // 0.51 and the upper starts at 0.52. Settled centres are 0.25 and 0.75, and a third box on
        // top comes to 1.25.
        var low = Drop("box", new Vector3(0, 0.26f, 0));
        var mid = Drop("box", new Vector3(0.05f, 0.77f, 0));
        RunFrames(120);
        Assert.True(low.IsSleeping && mid.IsSleeping);
        Assert.InRange(mid.Transform.Position.Y, 0.72f, 0.78f);
        Assert.True(Vector3.Dot(mid.Transform.Up, Vector3.UnitY) > 0.99f, "the top box tipped");

        var top = Drop("box", new Vector3(0, 2f, 0));
        // Waits for the impact to wake the middle box before the settling time starts. Checking
        // only the final sleep flags would also pass if the stack had never woken.
        RunUntil(() => !mid.IsSleeping, 60);
        RunFrames(180);
        Assert.InRange(top.Transform.Position.Y, 1.2f, 1.3f);
        Assert.True(top.IsSleeping && mid.IsSleeping && low.IsSleeping);
    }

    [Fact]
    public void A_box_dropped_edge_first_across_a_ridge_rests_on_it_not_inside()
    {
        Floor("box");
        var ridge = Box(new Vector3(0, 0.6f, 0), new Vector3(4, 0.8f, 0.8f), name: "ridge");
        // Turning the 0.8 square section by 45 degrees makes its half-diagonal, 0.4 * 1.414 =
        // 0.566, the height of the top edge above the centre.
        ridge.Transform.EulerAngles = new Vector3(45, 0, 0);            // an edge along x on top, at y = 0.6 + 0.566
        var box = Drop("box", new Vector3(0.2f, 2.5f, 0));
        box.Transform.EulerAngles = new Vector3(0, 45, 45);             // a corner-ish edge down
        RunUntil(() => box.IsSleeping, 600);
        var p = box.Transform.Position;
        // it slid off one side and lies on the floor and against the ridge, or balances on the ridge: never inside it
        Assert.False(PointInsideRidge(p, ridge), $"box came to rest inside the ridge at {p}");
        // The box's smallest half-extent is 0.25, so a centre below 0.2 means it has gone into the
        // floor whichever way it landed.
        Assert.True(p.Y > 0.2f, $"sank into the floor: {p}");
    }

    /// <summary>
    /// Taking the point into the ridge's own space undoes the 45 degree turn, so plain half-extents
    /// of 2, 0.4 and 0.4 are enough. It tests one point, here the box's centre, and not its
    /// corners.
    /// </summary>
    private static bool PointInsideRidge(Vector3 p, BoxCollider ridge)
    {
        var local = ridge.Transform.InverseTransformPoint(p);
        return MathF.Abs(local.X) < 2f && MathF.Abs(local.Y) < 0.4f && MathF.Abs(local.Z) < 0.4f;
    }

    [Fact]
    public void An_explosion_lifts_the_nearest_body_most_and_misses_one_out_of_range()
    {
        Floor("box");
        // The balls start at their resting height of 0.3, at distances 1, 2, 3 and 6 from the
        // blast. With a radius of 5 the last is out of reach.
        var bodies = new[] { 1f, 2f, 3f, 6f }.Select(x => Drop("sphere", new Vector3(x, 0.3f, 0))).ToArray();
        RunFrames(30);
        foreach (var b in bodies) b.AddExplosionForce(400f, new Vector3(0, 0.3f, 0), 5f, 1f);
        // The balls rise and may be down again within the second, so the highest y is kept frame
        // by frame; final positions would not show who was lifted most.
        var peak = new float[bodies.Length];
        for (int f = 0; f < 60; f++)
        {
            RunFrames(1);
            for (int i = 0; i < bodies.Length; i++) peak[i] = MathF.Max(peak[i], bodies[i].Transform.Position.Y);
        }
        Assert.True(peak[0] > peak[1] && peak[1] > peak[2] && peak[2] > 0.35f, string.Join(", ", peak));
        Assert.InRange(peak[3], 0.25f, 0.32f);          // beyond the radius: untouched
        Assert.True(bodies[0].Transform.Position.X > 1.5f, "not pushed away from the centre");
    }

    [Fact]
    public void Kinematic_bodies_hold_still_until_released_and_push_dynamic_ones()
    {
        Floor("box");
        var held = Drop("box", new Vector3(0, 2, 0));
        // Set before the first frame, so gravity has had no step in which to move the box.
        held.IsKinematic = true;
        var ball = Drop("sphere", new Vector3(3, 0.3f, 0));
        RunFrames(30);
        Assert.Equal(2f, held.Transform.Position.Y, 4);
        held.IsKinematic = false;                        // a dropped weapon
        // Falling from 2 to the resting height of 0.25 takes about 0.6 s, so one second is enough
        // to land.
        RunFrames(60);
        Assert.InRange(held.Transform.Position.Y, 0.2f, 0.3f);

        var pusher = Box(new Vector3(1.5f, 0.5f, 0), new Vector3(0.5f, 1, 2), name: "pusher");
        pusher.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        // The pusher is moved by writing its Transform, one 0.05 step per frame, from x = 1.5 to
        // 3.5. Its half-width of 0.25 plus the ball's radius of 0.3 puts first contact at x =
        // 2.45, after 19 steps.
        for (int i = 0; i < 40; i++) { pusher.Transform.Position += new Vector3(0.05f, 0, 0); RunFrames(1); }
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.5f, $"ball at {ball.Transform.Position}");
    }

    // thrown sideways and spinning in the air: what each freeze holds
    [Theory]
    [InlineData(RigidbodyConstraints.None, false, false, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, true, false, false)]
    [InlineData(RigidbodyConstraints.FreezePositionX, false, true, false)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false, false, true)]
    [InlineData(RigidbodyConstraints.FreezeAll, true, true, true)]
    public void Freezes_hold_their_axes(RigidbodyConstraints freeze, bool heightHeld, bool xHeld, bool upright)
    {
        // There is no floor here, so nothing but the freeze can stop a motion. In half a second a
        // free box falls over a metre, travels 1 in x and turns 1.5 radians, all far beyond the
        // tolerances.
        var rb = Drop("box", new Vector3(0, 3, 0));
        rb.Constraints = freeze;
        rb.Velocity = new Vector3(2, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, 3);
        RunFrames(30);
        var p = rb.Transform.Position;
        // Comparing with the flag checks both ways: a frozen axis must hold, and an unfrozen one
        // must really have moved.
        Assert.Equal(heightHeld, MathF.Abs(p.Y - 3f) < 1e-3f);
        Assert.Equal(xHeld, MathF.Abs(p.X) < 1e-3f);
        Assert.Equal(upright, Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    [Fact]
    public void Drag_slows_a_fall_and_forces_move_by_mass()
    {
        // Spacing the balls 5 apart keeps them from touching, so their motions stay independent.
        var free = Drop("sphere", new Vector3(0, 50, 0));
        var dragged = Drop("sphere", new Vector3(5, 50, 0));
        dragged.Drag = 15f;
        var heavy = Drop("sphere", new Vector3(10, 50, 0));
        heavy.UseGravity = false; heavy.Mass = 4f;
        var light = Drop("sphere", new Vector3(15, 50, 0));
        light.UseGravity = false;
        // An impulse changes velocity by impulse / mass: 8 / 4 = 2 for the heavy ball and 8 / 1 =
        // 8 for the light one, which keeps the default mass. Gravity is off so that z is the only
        // motion.
        heavy.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
        light.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
        RunFrames(60);
        Assert.True(dragged.Transform.Position.Y > free.Transform.Position.Y + 3f);
        Assert.True(-dragged.Velocity.Y < 1f, "drag of 15 caps the fall near g / 15");
        Assert.Equal(2f, heavy.Velocity.Z, 2);
        Assert.Equal(8f, light.Velocity.Z, 2);
    }

    [Fact]
    public void Same_start_gives_the_same_result()
    {
        // Each run resets the world and rebuilds the same bodies in the same order. The bodies are
        // offset sideways by less than their widths, so they meet as they fall, and the two
        // position lists are compared without a tolerance.
        Vector3[] Run()
        {
            FrameDriver.ResetWorld();
            Floor("box");
            var list = new List<Rigidbody>();
            for (int i = 0; i < 6; i++) list.Add(Drop(i % 2 == 0 ? "box" : "sphere", new Vector3(i * 0.3f, 1 + i * 0.7f, i * 0.1f)));
            list[0].AddExplosionForce(300f, new Vector3(0.2f, 0, 0), 4f, 0.5f);
            RunFrames(120);
            return list.Select(b => b.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Non_finite_input_is_refused_and_never_reaches_the_transform()
    {
        var rb = Drop("sphere", new Vector3(0, 5, 0));
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        rb.Velocity = new Vector3(float.NaN, 1, 1);
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f);
        rb.AddExplosionForce(100f, new Vector3(float.NaN, 0, 0), 5f);
        rb.Mass = float.NaN;
        rb.Drag = float.NaN;
        RunFrames(10);
        Assert.True(Finite(rb.Transform.Position), $"{rb.Transform.Position}");
        Assert.True(float.IsFinite(rb.Transform.Rotation.W));
        // Seven bad values go in, and exactly five logged errors containing "non-finite" are
        // expected. Changing which of these calls log, or their wording, changes this count.
        Assert.Equal(5, Errors.Count(e => e.Contains("non-finite")));
    }

    [Fact]
    public void Bodies_step_only_in_fixed_steps_before_fixed_update()
    {
        var rb = Drop("sphere", new Vector3(0, 10, 0));
        var probe = rb.GameObject.AddComponent<FixedProbe>();
        FrameDriver.RunFrame(0.01);              // half a fixed step: nothing yet
        Assert.Equal(10f, rb.Transform.Position.Y);
        FrameDriver.RunFrame(0.05);              // catches up: two more steps (0.06 s in all, three steps)
        // The first frame ran no step, so all three fixed steps, and the three FixedUpdate calls,
        // fall within the second frame.
        Assert.Equal(3, probe.Seen.Count);
        Assert.True(probe.Seen[0] < 10f, "FixedUpdate saw the pose before the first step");
        Assert.True(probe.Seen[2] < probe.Seen[1]);
    }

    /// <summary>
    /// Records the height as FixedUpdate sees it, which reveals whether the body was stepped before
    /// or after the callback.
    /// </summary>
    private sealed class FixedProbe : Behaviour
    {
        public readonly List<float> Seen = new();
        protected override void FixedUpdate() => Seen.Add(Transform.Position.Y);
    }
}

/// <summary>
/// Measures managed memory while a mixed scene steps, after a warm-up that lets pools and lists
/// reach their working size.
/// </summary>
public class PhysicsStepAllocationTests : WorldTest
{
    /// <summary>
    /// Serves two roles: on the bodies Controller stays null and it only counts events, while on
    /// the hero it also walks.
    /// </summary>
    private sealed class Mover : Behaviour, ITriggerHandler, ICollisionHandler
    {
        public CharacterController? Controller;
        public int Events;
        private float m_t;
        protected override void FixedUpdate()
        {
            m_t += Time.DeltaTime;
            // At 0.02 s per step, 0.05 is 2.5 units per second with the heading turning 1 radian
            // per second, so an unhindered walk follows a circle of radius 2.5 that passes by the
            // bodies and the zone.
            Controller?.Move(new Vector3(MathF.Cos(m_t), -0.1f, MathF.Sin(m_t)) * 0.05f);
        }
        public void OnTriggerEnter(Collider other) => Events++;
        public void OnTriggerExit(Collider other) => Events++;
        public void OnCollisionEnter(Collision c) => Events++;
    }

    [Fact]
    public void A_step_with_bodies_a_walking_controller_triggers_and_collisions_allocates_nothing()
    {
        Make.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        for (int i = 0; i < 10; i++)
        {
            var c = i % 2 == 0 ? (Collider)Make.Box(new Vector3(i - 5, 1 + i * 0.3f, 0), new Vector3(0.5f, 0.5f, 0.5f)) : Make.Sphere(new Vector3(i - 5, 1 + i * 0.3f, 1), 0.3f);
            c.GameObject.AddComponent<Rigidbody>();
            c.GameObject.AddComponent<Mover>();
        }
        var zone = Make.Box(new Vector3(0, 1, 0), new Vector3(3, 2, 3), name: "zone");
        zone.IsTrigger = true;
        var hero = new GameObject("hero");
        var cc = hero.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        hero.Transform.Position = new Vector3(0, 0.1f, -3);
        var mover = hero.AddComponent<Mover>();
        mover.Controller = cc;
        var blast = RagdollFixture.Build(new Vector3(3, 1.2f, 3));
        RunFrames(120, 0.02);     // past the first contacts, so every pool has grown
        blast[1].AddExplosionForce(200f, new Vector3(3, 0, 2), 3f);
        // Read after the explosion call, so only the steps that follow are counted. The counter
        // covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(60, 0.02);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the walk did raise events, since zero bytes would mean little in a scene
        // where nothing met.
        Assert.True(mover.Events > 0, "the controller never met the zone or the floor");
    }
}

/// <summary>
/// Shakes a closed box full of bodies for 600 steps and then checks that none of them left it or
/// lost a finite pose.
/// </summary>
public class PhysicsSoakTests : WorldTest
{
    [Fact]
    public void A_busy_world_of_blasted_bodies_stays_finite_and_inside_its_walls()
    {
        Make.Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), name: "floor");
        for (int i = 0; i < 4; i++)
        {
            // Walls 0 and 1 stand at x = -15 and 15, walls 2 and 3 at z = -15 and 15. Each is 1
            // thick, so the inner faces are at 14.5.
            var wall = Make.Box(new Vector3(i < 2 ? (i == 0 ? -15 : 15) : 0, 2, i >= 2 ? (i == 2 ? -15 : 15) : 0), i < 2 ? new Vector3(1, 4, 30) : new Vector3(30, 4, 1), name: "wall");
            _ = wall;
        }
        Make.Box(new Vector3(0, 6, 0), new Vector3(30, 1, 30), name: "ceiling");
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            // The integer division i / 6 sets both the layer and the z row, giving a rising
            // staircase. For i = 7 this is x = -1.8, y = 1.7, z = -1.8.
            var at = new Vector3((i % 6) * 1.2f - 3f, 1f + i / 6 * 0.7f, (i / 6 % 6) * 1.2f - 3f);
            Collider c = (i % 3) switch
            {
                0 => Make.Box(at, new Vector3(0.6f, 0.4f, 0.5f)),
                1 => Make.Sphere(at, 0.3f),
                _ => Make.Capsule(at, 0.2f, 0.9f),
            };
            bodies.Add(c.GameObject.AddComponent<Rigidbody>());
        }
        var ragdoll = RagdollFixture.Build(new Vector3(5, 1.2f, 5));
        bodies.AddRange(ragdoll);
        for (int step = 0; step < 600; step++)
        {
            // A blast every 25 steps is one each half second, at floor level on a circle of radius
            // 4. The moving centre keeps bodies from settling into one pattern.
            if (step % 25 == 0)
            {
                var at = new Vector3(MathF.Sin(step) * 4f, 0f, MathF.Cos(step) * 4f);
                foreach (var b in bodies) b.AddExplosionForce(400f, at, 10f, 1f);
            }
            FrameDriver.RunFrame(0.02);
        }
        Assert.Empty(Errors);
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            // Finiteness is tested first, because a NaN would also fail the range test below and
            // be reported as an escape.
            Assert.True(Make.Finite(p) && Make.Finite(b.Velocity), $"{b.Name} at {p}");
            Assert.True(MathF.Abs(p.X) < 15f && MathF.Abs(p.Z) < 15f && p.Y > -0.1f && p.Y < 6f, $"{b.Name} escaped to {p}");
        }
    }
}
