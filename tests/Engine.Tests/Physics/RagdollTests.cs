/*
 * Drops the fixture's ragdoll onto a floor, or leaves it floating, and checks how its bodies
 * behave over many frames. The tests push the spine, let the simulation run, then look at
 * positions, velocities and sleep state. One of them also freezes the settled bodies and switches
 * off the limb colliders, then casts a ray through a leg. They rely on the order of the list the
 * fixture returns, where 0 is the pelvis and 1 the spine.
 */
using System.Numerics;
using static Engine.Tests.Physics.Make;

namespace Engine.Tests.Physics;

public class RagdollTests : WorldTest
{
    private static float WorstJointGap(List<Rigidbody> bodies)
    {
        float worst = 0f;
        foreach (var b in bodies)
        {
            var j = b.GetComponent<CharacterJoint>();
            // The pelvis is built without a joint, so it is skipped.
            if (j == null) continue;
            // the pivot seen from each side: this bone's anchor, and the parent bone's matching point
            var here = j.Transform.TransformPoint(j.Anchor);
            var parentBone = j.ConnectedBody!.Transform;
            var rest = j.Transform.Parent == parentBone ? j.Transform.LocalPosition + Vector3.Transform(j.Anchor, j.Transform.LocalRotation) : Vector3.Zero;
            var there = parentBone.TransformPoint(rest);
            worst = MathF.Max(worst, Vector3.Distance(here, there));
        }
        return worst;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]     // knocked over by a hit
    [InlineData(60f)]     // thrown hard
    public void A_ragdoll_tumbles_from_a_hit_and_comes_to_rest_in_one_piece(float hit)
    {
        // One unit thick and centred at -0.5, which puts the top of the floor at y = 0. The height
        // limits below are measured from there.
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var bones = RagdollFixture.Build(new Vector3(0, 1.1f, 0));
        RunFrames(2);
        // The spine has mass 3 and the whole ragdoll 13, so an impulse of 30 gives the spine 10
        // units per second, or about 2.3 once shared by all the bones.
        bones[1].AddForce(new Vector3(0, 0, hit), ForceMode.Impulse);
        RunFrames(60);
        Assert.True(WorstJointGap(bones) < 0.05f, $"joint pulled apart by {WorstJointGap(bones)}");
        RunUntil(() => bones.All(b => b.IsSleeping), 600);
        foreach (var b in bones)
        {
            Assert.True(Finite(b.Transform.Position));
            // The pelvis starts at 1.1 and the spine at 1.4, so staying under 0.6 means the
            // ragdoll has really fallen, and staying above 0 means no bone's origin sank through
            // the floor.
            Assert.True(b.Transform.Position.Y > 0f && b.Transform.Position.Y < 0.6f, $"{b.Name} at {b.Transform.Position}");
            Assert.True(b.Velocity.Length() < 0.05f, $"{b.Name} still moving at {b.Velocity}");
        }
        Assert.True(WorstJointGap(bones) < 0.03f, $"joint gap {WorstJointGap(bones)}");
        // With no hit there is no push along z, so the distance is only checked for the other two
        // cases.
        if (hit > 0f) Assert.True(bones[0].Transform.Position.Z > 0.1f, "the hit did not move it");
    }

    [Fact]
    public void Settling_with_heavy_drag_then_kinematic_leaves_the_body_where_it_lies()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var bones = RagdollFixture.Build(new Vector3(0, 1.1f, 0));
        bones[1].AddForce(new Vector3(0, 0, 40f), ForceMode.Impulse);
        RunFrames(60);
        foreach (var b in bones) b.Drag = 15f;
        RunFrames(180);
        foreach (var b in bones) b.IsKinematic = true;
        // Only the arms and legs have capsules. The pelvis and spine boxes and the head's sphere
        // stay enabled.
        foreach (var c in bones[0].Transform.Root.GameObject.GetComponentsInChildren<CapsuleCollider>()) c.Enabled = false;
        // Taken after the bodies turn kinematic, and compared for exact equality 60 frames later,
        // so even a tiny drift fails the test.
        var resting = bones.Select(b => b.Transform.Position).ToArray();
        RunFrames(60);
        Assert.Equal(resting, bones.Select(b => b.Transform.Position).ToArray());
        // with the limb colliders off, a ray down onto a leg reaches the floor
        var leg = bones.Single(b => b.Name == "legL").GetComponent<CapsuleCollider>()!;
        // The leg's origin is at the hip, so the collider's centre, 0.4 further down the leg, is
        // converted to world space to aim at its middle.
        var legMiddle = leg.Transform.TransformPoint(leg.Center);
        Assert.True(Engine.Physics.Raycast(legMiddle + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("floor", hit.GameObject.Name);
    }

    [Fact]
    public void Joined_bones_do_not_collide_with_each_other_unless_allowed()
    {
        var bones = RagdollFixture.Build(new Vector3(0, 5, 0));
        // With gravity off and nothing else placed in the scene, any speed a bone picks up has to
        // come from the ragdoll's own contacts or joints.
        foreach (var b in bones) b.UseGravity = false;
        RunFrames(30);
        // overlapping joined bones (spine box and arm capsules meet at the shoulder) did not push apart
        Assert.All(bones, b => Assert.True(b.Velocity.Length() < 0.01f, $"{b.Name} moved at {b.Velocity}"));
    }
}
