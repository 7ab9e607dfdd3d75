using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

/// <summary>Bodies enabled and disabled while others are in the world, as a pool does with its bullets.</summary>
public class BodyEnableTests : WorldTest
{
    public BodyEnableTests() => ContactLog.Journal.Clear();

    private static List<string> TakeJournal()
    {
        var list = ContactLog.Journal.ToList();
        ContactLog.Journal.Clear();
        return list;
    }

    private static Rigidbody[] Balls(int n)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var balls = new Rigidbody[n];
        for (int i = 0; i < n; i++) balls[i] = Sphere(new Vector3(i * 2f, 2f + 0.25f * i, 0), 0.5f, name: "ball" + i).GameObject.AddComponent<Rigidbody>();
        return balls;
    }

    private static void Toggle(Rigidbody b, string how, bool on)
    {
        if (how == "body") b.Enabled = on;
        else b.GameObject.SetActive(on);
    }

    /// <summary>
    /// Drops the balls and plays <paramref name="script"/> on them: "-2" takes ball 2 out, "+2" puts it back, "|"
    /// runs ten frames. A ball out must stay where it was taken out. Returns every ball's final position.
    /// </summary>
    private static Vector3[] Run(Rigidbody[] balls, string script, string how)
    {
        var held = new Vector3?[balls.Length];
        void CheckHeld()
        {
            for (int i = 0; i < balls.Length; i++)
            {
                if (held[i] is not { } at) continue;
                Assert.Equal(at, balls[i].Transform.Position); // taken out: nothing moves it
                if (how == "body") Assert.Null(balls[i].GetComponent<SphereCollider>()!.AttachedRigidbody);
            }
        }
        RunFrames(5);
        foreach (var op in script.Split(' '))
        {
            if (op == "|") { RunFrames(10); CheckHeld(); continue; }
            int i = int.Parse(op[1..]);
            bool on = op[0] == '+';
            Toggle(balls[i], how, on);
            held[i] = on ? null : balls[i].Transform.Position;
        }
        RunFrames(150);
        CheckHeld();
        return balls.Select(b => b.Transform.Position).ToArray();
    }

    // the middle, the first, the last, all; taken out one order and put back in another, across steps
    [Theory]
    [InlineData("body", "-2 | +2")]
    [InlineData("body", "-0 -5 | +5")]
    [InlineData("body", "-5 -4 -3 -2 -1 -0 | +3 +0 +5 +1 +4 +2")]
    [InlineData("body", "-1 -3 | -4 | +1 -0 | -2 +3 | +0")]
    [InlineData("body", "-2 +2 -2 | +2 -2")]
    [InlineData("object", "-1 -3 | +3 +1")]
    [InlineData("object", "-4 -0 | -2 | +0 -5 | +4")]
    public void Bodies_taken_out_and_put_back_in_any_order_keep_falling_and_landing_the_same_each_run(string how, string script)
    {
        var balls = Balls(6);
        var first = Run(balls, script, how);
        for (int i = 0; i < balls.Length; i++)
        {
            var c = balls[i].GetComponent<SphereCollider>()!;
            if (!balls[i].IsActiveAndEnabled) continue; // still out, checked above
            Assert.InRange(first[i].Y, 0.47f, 0.53f); // resting on the floor
            Assert.Same(balls[i], c.AttachedRigidbody);
        }

        // the same operations from a fresh world give the same result to the bit
        FrameDriver.ResetWorld();
        var again = Run(Balls(6), script, how);
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_collider_moves_to_the_nearest_enabled_body_above_it_as_bodies_come_and_go()
    {
        var outer = Box(Vector3.Zero, Vector3.One, name: "outer");
        var outerBody = outer.GameObject.AddComponent<Rigidbody>();
        outerBody.IsKinematic = true;
        var inner = Sphere(new Vector3(0, 2, 0), 0.3f, name: "inner");
        inner.Transform.SetParent(outer.Transform, true);
        var innerBody = inner.GameObject.AddComponent<Rigidbody>();
        innerBody.IsKinematic = true;
        var leaf = Sphere(new Vector3(0, 3, 0), 0.2f, name: "leaf");
        leaf.Transform.SetParent(inner.Transform, true);
        var side = Sphere(new Vector3(2, 0, 0), 0.2f, name: "side");
        side.Transform.SetParent(outer.Transform, true);
        FrameDriver.RunFrame(0.02); // one step links the new colliders

        void Expect(Rigidbody? o, Rigidbody? i, Rigidbody? l, Rigidbody? s)
        {
            Assert.Same(o, outer.AttachedRigidbody);
            Assert.Same(i, inner.AttachedRigidbody);
            Assert.Same(l, leaf.AttachedRigidbody);
            Assert.Same(s, side.AttachedRigidbody);
        }

        // a body enabled or disabled is seen at once, before the next step
        Expect(outerBody, innerBody, innerBody, outerBody);
        innerBody.Enabled = false;
        Expect(outerBody, outerBody, outerBody, outerBody);
        outerBody.Enabled = false;
        Expect(null, null, null, null);
        innerBody.Enabled = true;
        Expect(null, innerBody, innerBody, null);
        outerBody.Enabled = true;
        Expect(outerBody, innerBody, innerBody, outerBody);
        FrameDriver.RunFrame(0.02);
        Expect(outerBody, innerBody, innerBody, outerBody);
    }

    /// <summary>On a bullet's enter, takes it out the given way and fires the next one into the zone.</summary>
    private sealed class Catcher : Behaviour, ITriggerHandler
    {
        public string How = "";
        public readonly List<Rigidbody> Queue = new();
        public Rigidbody? Bystander;

        public void OnTriggerEnter(Collider other)
        {
            var b = other.AttachedRigidbody;
            if (b == null) return;
            Toggle(b, How, false);
            // a body listed before the bullets, off and on again mid-report
            if (Bystander != null) { Bystander.Enabled = false; Bystander.Enabled = true; }
            if (Queue.Count == 0) return;
            var next = Queue[0];
            Queue.RemoveAt(0);
            next.Transform.Position = new Vector3(0.3f * Queue.Count, 0, 0);
            Toggle(next, How, true);
        }

        public void OnTriggerExit(Collider other) { }
        public void OnTriggerStay(Collider other) { }
    }

    [Theory]
    [InlineData("body")]
    [InlineData("object")]
    public void Bullets_taken_out_and_fired_from_a_trigger_callback_enter_and_exit_in_turn(string how)
    {
        var zone = Box(Vector3.Zero, new Vector3(2, 2, 2), name: "zone");
        zone.IsTrigger = true;
        zone.GameObject.AddComponent<ContactLog>();
        var catcher = zone.GameObject.AddComponent<Catcher>();
        catcher.How = how;
        var ball = Balls(1)[0];
        ball.Transform.Position = new Vector3(6, 2, 0);
        catcher.Bystander = ball;
        var bullets = new Rigidbody[3];
        for (int i = 0; i < bullets.Length; i++)
        {
            var c = Sphere(new Vector3(10 + 2 * i, 0, 0), 0.2f, name: "b" + i);
            c.IsTrigger = true;
            bullets[i] = c.GameObject.AddComponent<Rigidbody>();
            bullets[i].IsKinematic = true;
            Toggle(bullets[i], how, false);
            catcher.Queue.Add(bullets[i]);
        }
        static void Step() => FrameDriver.RunFrame(0.02);
        Step();
        Assert.Empty(TakeJournal());

        var fire = catcher.Queue[0];
        catcher.Queue.RemoveAt(0);
        fire.Transform.Position = Vector3.Zero;
        Toggle(fire, how, true);
        var seen = new List<string>();
        for (int s = 0; s < 5; s++) { Step(); seen.AddRange(TakeJournal().Where(e => e.StartsWith("zone:"))); }

        // each bullet enters once; taken out while still inside, it leaves on the next step as the next one enters
        Assert.Equal(
        [
            "zone:TriggerEnter:b0",
            "zone:TriggerEnter:b1", "zone:TriggerExit:b0",
            "zone:TriggerEnter:b2", "zone:TriggerExit:b1",
            "zone:TriggerExit:b2",
        ], seen);
        for (int s = 0; s < 60; s++) Step();
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.53f); // the ball switched off and on kept falling and landed
    }
}
