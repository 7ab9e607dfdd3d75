/*
 * Checks which trigger and collision callbacks the physics step sends, to whom and when.
 * ContactLog is a component that writes each callback it receives into static lists; the tests
 * attach it to the objects that should listen, change the scene, run a step and compare the text.
 * TakeJournal empties the journal as it reads, so each assertion covers only what was logged since
 * the last one. The lists outlive a test, so the constructor of ContactEventTests clears them
 * first.
 */
using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

/// <summary>Writes trigger and collision callbacks as "object:Kind:other".</summary>
public class ContactLog : Behaviour, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// One list for all loggers, so it also records the order in which different objects were
    /// called.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Filled on enter only, so tests can inspect the layer, point, normal and velocity that the
    /// text leaves out.
    /// </summary>
    public static readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Journal.Add($"{Name}:TriggerEnter:{other.Name}");
    public void OnTriggerStay(Collider other) => Journal.Add($"{Name}:TriggerStay:{other.Name}");
    public void OnTriggerExit(Collider other) => Journal.Add($"{Name}:TriggerExit:{other.Name}");
    public void OnCollisionEnter(Collision c) { Journal.Add($"{Name}:CollisionEnter:{c.Collider.Name}"); Collisions.Add(c); }
    public void OnCollisionExit(Collision c) => Journal.Add($"{Name}:CollisionExit:{c.Collider.Name}");
}

public class ContactEventTests : WorldTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every row of a theory
    /// too.
    /// </summary>
    public ContactEventTests()
    {
        ContactLog.Journal.Clear();
        ContactLog.Collisions.Clear();
    }

    private static List<string> TakeJournal()
    {
        // The copy must come before the clear, as returning the journal itself would hand back an
        // emptied list.
        var list = ContactLog.Journal.ToList();
        ContactLog.Journal.Clear();
        return list;
    }

    private static void Step() => FrameDriver.RunFrame(0.02);

    /// <summary>A kinematic body with a sphere, moved by hand, and a box trigger zone at the origin.</summary>
    private static (SphereCollider mover, BoxCollider zone) TriggerScene()
    {
        // The zone has no body, so the mover's kinematic one is what lets the pair report. The
        // mover starts with its near side at x = 4.5, well clear of the zone's face at x = 1.
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        zone.GameObject.AddComponent<ContactLog>();
        var mover = Sphere(new Vector3(5, 0, 0), 0.5f, name: "mover");
        mover.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        mover.GameObject.AddComponent<ContactLog>();
        return (mover, zone);
    }

    public enum Ending { MoveOut, DisableCollider, DeactivateObject, DestroyObject, DestroyZone, DisableZone }

    /// <summary>
    /// The expected exits are one comma-separated string compared in order, zone first. A side
    /// whose object is destroyed or inactive gets no exit, but the surviving side must still hear
    /// one.
    /// </summary>
    [Theory]
    [InlineData(Ending.MoveOut, "zone:TriggerExit:mover,mover:TriggerExit:zone")]
    [InlineData(Ending.DisableCollider, "zone:TriggerExit:mover,mover:TriggerExit:zone")]
    [InlineData(Ending.DeactivateObject, "zone:TriggerExit:mover")]    // the mover's own handler is inactive
    [InlineData(Ending.DestroyObject, "zone:TriggerExit:mover")]
    [InlineData(Ending.DestroyZone, "mover:TriggerExit:zone")]
    [InlineData(Ending.DisableZone, "zone:TriggerExit:mover,mover:TriggerExit:zone")]
    public void Trigger_enters_stays_and_exits_however_the_overlap_ends(Ending ending, string exits)
    {
        var (mover, zone) = TriggerScene();
        Step();
        Assert.Empty(TakeJournal());
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        Step();
        Assert.Equal(["zone:TriggerEnter:mover", "mover:TriggerEnter:zone"], TakeJournal());
        Step();
        Assert.Equal(["zone:TriggerStay:mover", "mover:TriggerStay:zone"], TakeJournal());
        switch (ending)
        {
            case Ending.MoveOut: mover.Transform.Position = new Vector3(5, 0, 0); break;
            case Ending.DisableCollider: mover.Enabled = false; break;
            case Ending.DeactivateObject: mover.GameObject.SetActive(false); break;
            case Ending.DestroyObject: EngineObject.Destroy(mover.GameObject); break;
            case Ending.DestroyZone: EngineObject.Destroy(zone.GameObject); break;
            case Ending.DisableZone: zone.Enabled = false; break;
        }
        RunFrames(1, 0.001); // destroys happen at the end of a frame; this one runs no step
        // Ending the overlap sends nothing by itself; the exits come with the next step.
        Assert.Empty(TakeJournal());
        Step();
        Assert.Equal(exits.Split(','), TakeJournal());
        // A further step proves that the exits are sent once and that the pair is forgotten.
        Step();
        Assert.Empty(TakeJournal());
    }

    public enum Side { Nothing, StaticOnly, Kinematic, Dynamic, Controller }

    /// <summary>
    /// Every kind ends up as a ball of radius 0.5 at the given place, so only the kind of body
    /// differs between rows.
    /// </summary>
    private static Collider Body(Side side, Vector3 at, string name)
    {
        var c = side == Side.Controller
            ? (Collider)new GameObject(name).AddComponent<CharacterController>()
            : Sphere(at, 0.5f, name: name);
        c.Transform.Position = at;
        // With a height of twice the radius the controller's capsule is a sphere, the same reach
        // as the other kinds.
        if (c is CharacterController cc) { cc.Radius = 0.5f; cc.Height = 1f; }
        if (side is Side.Kinematic or Side.Dynamic)
        {
            var rb = c.GameObject.AddComponent<Rigidbody>();
            rb.IsKinematic = side == Side.Kinematic;
            // Without this a dynamic body would start to fall during the step.
            rb.UseGravity = false;
        }
        c.GameObject.AddComponent<ContactLog>();
        return c;
    }

    // the rule: a trigger needs a body or a controller on one side; a collision a moving body or a controller
    [Theory]
    [InlineData(Side.StaticOnly, Side.StaticOnly, false, false)]
    [InlineData(Side.Kinematic, Side.StaticOnly, true, false)]
    [InlineData(Side.Kinematic, Side.Kinematic, true, false)]
    [InlineData(Side.Dynamic, Side.StaticOnly, true, true)]
    [InlineData(Side.Dynamic, Side.Kinematic, true, true)]
    [InlineData(Side.Controller, Side.StaticOnly, true, true)]
    public void Which_pairs_report_triggers_and_collisions(Side a, Side b, bool trigger, bool collision)
    {
        // Each row runs twice, first with both shapes solid and then with b as a trigger. Only
        // what a hears about b is checked.
        var ca = Body(a, new Vector3(0, 0, 0), "a");
        var cb = Body(b, new Vector3(0.9f, 0, 0), "b");  // overlapping by 0.1
        Step();
        bool collided = TakeJournal().Contains("a:CollisionEnter:b");
        Assert.Equal(collision, collided);

        // The first pair must go before the second is built in the same place, or the old shapes
        // would overlap the new ones.
        FrameDriver.ResetWorld();
        ContactLog.Journal.Clear();
        ca = Body(a, new Vector3(0, 0, 0), "a");
        cb = Body(b, new Vector3(0.9f, 0, 0), "b");
        cb.IsTrigger = true;
        Step();
        Assert.Equal(trigger, TakeJournal().Contains("a:TriggerEnter:b"));
        _ = ca;
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_trigger()
    {
        // Two separate proofs follow: the empty journal shows the zone heard nothing, and the
        // ball's height shows the floor did not hold it. A ball resting on the floor's top at -1.5
        // would stay near -1, far above the limit of -3.
        Engine.Physics.IgnoreLayerCollision(8, 9);
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), layer: 9, name: "zone");
        zone.IsTrigger = true;
        zone.GameObject.AddComponent<ContactLog>();
        var ball = Sphere(new Vector3(0, 3, 0), 0.5f, layer: 8, name: "ball");
        ball.GameObject.AddComponent<Rigidbody>();
        Box(new Vector3(0, -2, 0), new Vector3(4, 1, 4), layer: 9, name: "floor");
        RunFrames(90);
        Assert.Empty(TakeJournal());
        Assert.True(ball.Transform.Position.Y < -3f, "the ball fell through the ignored floor");
    }

    [Fact]
    public void Collision_enter_tells_the_other_collider_its_layer_a_point_and_a_normal_then_exit_on_lift()
    {
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 12, name: "floor");
        var ball = Sphere(new Vector3(0, 1, 0), 0.5f, layer: 3, name: "ball");
        var rb = ball.GameObject.AddComponent<Rigidbody>();
        ball.GameObject.AddComponent<ContactLog>();
        floor.GameObject.AddComponent<ContactLog>();
        // Two entries are expected, one for each side of the contact; 120 is the limit on waiting.
        RunUntil(() => ContactLog.Collisions.Count >= 2, 120);
        // Sorted, since which side is told first is not part of this test.
        Assert.Equal(["ball:CollisionEnter:floor", "floor:CollisionEnter:ball"], TakeJournal().Order());
        // Each side receives the other collider, so the entry that names the floor is the one the
        // ball got.
        var onBall = ContactLog.Collisions.Single(c => c.Collider == floor);
        Assert.Same(floor, onBall.Collider);
        Assert.Equal(12, onBall.Layer);
        Assert.Same(floor.GameObject, onBall.GameObject);
        // The normal points away from the other collider toward the receiver: up for the ball,
        // down for the floor.
        Near(Vector3.UnitY, onBall.Normal, 0.05f);
        Assert.InRange(onBall.Point.Y, -0.05f, 0.05f);
        Assert.True(onBall.RelativeVelocity.Y < -1f);
        var onFloor = ContactLog.Collisions.Single(c => c.Collider == ball);
        Assert.Equal(3, onFloor.Layer);
        Near(-Vector3.UnitY, onFloor.Normal, 0.05f);

        RunFrames(30);
        // A ball lying on the floor must not flicker between touching and not touching.
        Assert.DoesNotContain(TakeJournal(), e => e.Contains("Exit"));
        // The body is kinematic while it is placed by hand, then dynamic again with gravity off,
        // so it stays at y = 3 and the next step sees a clean separation.
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(0, 3, 0);
        rb.IsKinematic = false;
        rb.UseGravity = false;
        Step();
        Assert.Equal(["ball:CollisionExit:floor", "floor:CollisionExit:ball"], TakeJournal().Order());
    }

    /// <summary>
    /// The mover carries both a logger and a handler that throws. The exception must end up in the
    /// error log and must not keep the zone from hearing its enter.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        var (mover, _) = TriggerScene();
        mover.GameObject.AddComponent<Thrower>();
        mover.Transform.Position = Vector3.Zero;
        Step();
        Assert.Contains("zone:TriggerEnter:mover", TakeJournal());
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Implements only the enter callback; the interface supplies the bodies of the others.
    /// </summary>
    private sealed class Thrower : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
    public enum Flight { Steps, Jump, Repooled }

    /// <summary>
    /// A shot (a small trigger sphere on a body, moved by its transform) passes a thin post between two steps: only a
    /// body with continuous triggers enters it, and only along a flight, not a jump or a return from the pool.
    /// </summary>
    [Theory]
    [InlineData(false, Flight.Steps, false)]
    [InlineData(true, Flight.Steps, true)]
    [InlineData(true, Flight.Jump, false)]
    [InlineData(true, Flight.Repooled, false)]
    public void A_swept_shot_enters_what_it_passed_between_two_steps(bool continuous, Flight flight, bool enters)
    {
        // The post spans x -0.15 to 0.15. The shot, with radius 0.1, goes from -0.5 to 0.5, so it
        // is 0.25 clear of the post at either end. Only the post has a logger, so the journal
        // holds its side alone.
        var post = Box(Vector3.Zero, new Vector3(0.3f, 2, 0.3f), name: "post");
        post.GameObject.AddComponent<ContactLog>();
        var shot = Sphere(new Vector3(-0.5f, 0, 0), 0.1f, name: "shot");
        shot.IsTrigger = true;
        var body = shot.GameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.ContinuousTriggers = continuous;
        Step();
        // The jump covers 10 units in one step, against 1 for a flight. The extra step after this
        // line makes -5 the shot's last known place before it leaps to 5.
        if (flight == Flight.Jump) shot.Transform.Position = new Vector3(-5f, 0, 0);
        Step();
        if (flight == Flight.Repooled)
        {
            // Moved while inactive, so the path from its old place must not count as a flight when
            // it comes back.
            shot.GameObject.SetActive(false);
            shot.Transform.Position = new Vector3(0.5f, 0, 0);
            shot.GameObject.SetActive(true);
        }
        else shot.Transform.Position = flight == Flight.Jump ? new Vector3(5f, 0, 0) : new Vector3(0.5f, 0, 0);
        Step();
        // both ends lie clear of the post, so only the path between them can touch it
        Assert.Equal(enters ? ["post:TriggerEnter:shot"] : [], TakeJournal());
        // The shot is already past the post, so an enter found along the path is followed by its
        // exit one step later.
        Step();
        Assert.Equal(enters ? ["post:TriggerExit:shot"] : [], TakeJournal());
    }

    // a crowd of kinematic shapes with no handlers (bones) round a few objects that listen: each listener hears
    // exactly the shapes it overlaps, whichever side of the pair it is on
    [Fact]
    public void Listeners_hear_a_silent_crowd_and_silent_pairs_report_nothing()
    {
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        zone.GameObject.AddComponent<ContactLog>();
        var ear = Sphere(new Vector3(6, 0, 0), 0.5f, name: "ear");
        ear.IsTrigger = true;
        ear.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        ear.GameObject.AddComponent<ContactLog>();
        var inZone = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // a row along x from -3 to 9.5, each sphere overlapping its neighbours
            var bone = Sphere(new Vector3(-3f + i * 0.32f, 0, 0), 0.2f, name: $"bone{i}");
            bone.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            // Every third bone is a trigger and the rest are solid. The zone and the ear are
            // triggers themselves, so they must hear both sorts.
            bone.IsTrigger = i % 3 == 0;
            float x = -3f + i * 0.32f;
            // All centres lie on the x axis, so comparing intervals along x is exact. The zone
            // gets bones 6 to 13 and the ear bones 26 to 30, 13 enters in all.
            if (x + 0.2f >= -1f && x - 0.2f <= 1f) inZone.Add($"zone:TriggerEnter:bone{i}");
            if (x + 0.2f >= 5.5f && x - 0.2f <= 6.5f) inZone.Add($"ear:TriggerEnter:bone{i}");
        }
        Step();
        var heard = TakeJournal();
        // Equality of the whole lists also rules out extra or doubled reports.
        Assert.Equal(inZone.Order(), heard.Order());
        Step();
        Assert.Equal(inZone.Count, TakeJournal().Count(e => e.Contains(":TriggerStay:")));

        // a handler added to a silent shape hears its pairs from the next step, starting with their enters (its
        // other neighbour is a solid kinematic shape, which it never reports)
        var late = GameObject.Find("bone1")!;
        late.AddComponent<ContactLog>();
        Step();
        // The zone and the ear go on logging their stays, so only the lines of bone1 are kept. It
        // sits at x = -2.68, too far from the zone to touch it, and overlaps just bone0, a
        // trigger, and bone2, a solid.
        Assert.Equal(["bone1:TriggerEnter:bone0"], TakeJournal().Where(e => e.StartsWith("bone1:")));
        Step();
        Assert.Equal(["bone1:TriggerStay:bone0"], TakeJournal().Where(e => e.StartsWith("bone1:")));
    }
}
