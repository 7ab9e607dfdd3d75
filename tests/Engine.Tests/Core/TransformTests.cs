/*
 * Pins down the conventions and arithmetic of Transform: the direction of positive angles, how
 * parent and child poses combine, reparenting, lookup by path, and change counting. The tests
 * build small trees of bare game objects, set a pose through one property and read it back through
 * another, such as local in and world out. Expected vectors are worked out by hand and compared
 * through Near, since rotations leave rounding errors.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests : WorldTest
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not a single component.
    /// The Euler test passes a wider one because its values are degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_clockwise_seen_from_above()
    {
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // At yaw 0 forward is +Z and right is +X. A yaw of 90 carries forward to +X and right to
        // -Z.
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);
        t.EulerAngles = new Vector3(90, 0, 0); // positive pitch looks down
        Near(new Vector3(0, -1, 0), t.Forward);
    }

    [Theory]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-30, 400, -10, 330, 40, 350)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void World_pose_composes_parent_position_rotation_and_scale()
    {
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local offset 1 along Z is doubled by the scale, turned onto +X by the yaw and added
        // to the parent's 10, giving 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(10, 0, 4);
        // Runs the same steps backwards: the world offset is (0, 0, 4), undoing the yaw makes it
        // (-4, 0, 0), and dividing by the scale of 2 leaves -2.
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_pose()
    {
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        Near(new Vector3(0, 0, 1), a.Forward);

        var b = new GameObject("B").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        // The child's own rotation is still identity, so keeping the local pose makes it face
        // where the parent faces.
        Near(new Vector3(1, 0, 0), b.Forward);
        // b already hangs under parent, so this would close a loop in the tree; it must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 1, 1));
        Near(new Vector3(1, 0, 0), t.Forward);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
        t.LookAt(new Vector3(1, 1, -5));
        Assert.Equal(180f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Children_are_found_by_name_and_path_in_order()
    {
        var root = new GameObject("Root").Transform;
        foreach (var n in new[] { "A", "B" })
        {
            var c = new GameObject(n).Transform;
            c.SetParent(root);
            // Builds Root with children A and B, holding A1 and B1 in turn.
            new GameObject(n + "1").Transform.SetParent(c);
        }
        Assert.Equal("B", root.GetChild(1).Name);
        Assert.Equal("B1", root.Find("B/B1")!.Name);
        Assert.Null(root.Find("A/B1"));
        Assert.Null(root.Find("B1")); // direct children only without a path
        root.GetChild(1).SetAsFirstSibling();
        Assert.Equal("B", root.GetChild(0).Name);
        Assert.Equal("Root/B/B1", root.Find("B/B1")!.GetPath());
        Assert.Same(root.Find("A/A1")!.GameObject, GameObject.Find("Root/A/A1"));
    }

    [Fact]
    public void Setting_a_pose_it_already_holds_is_no_change_and_any_other_value_is()
    {
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The world position is read once before the counters are sampled, and again before the
        // parent's later move, so both comparisons start from a pose that has been asked for.
        _ = child.Position;
        int pv = parent.Version, cv = child.Version, changes = Transform.ChangeCount;

        parent.LocalPosition = parent.LocalPosition;
        parent.LocalRotation = parent.LocalRotation;
        parent.LocalScale = parent.LocalScale;
        parent.SetLocalPositionAndRotation(parent.LocalPosition, parent.LocalRotation);
        parent.Position = parent.Position;
        Assert.Equal((pv, cv, changes), (parent.Version, child.Version, Transform.ChangeCount));

        // a sign of zero is a different value
        child.LocalPosition = new Vector3(-0f, 0, 0);
        // -0f == 0f is true for floats, so a plain equality test would miss this change. The
        // version must still go up, and by exactly one.
        Assert.Equal(cv + 1, child.Version);
        _ = child.Position;
        parent.LocalPosition = new Vector3(1, 2, 4);
        // Moving the parent must also raise the child's version, although the child's local values
        // stay as they were.
        Assert.True(parent.Version > pv && child.Version > cv + 1);
        Near(new Vector3(1, 2, 4), child.Position);
    }
}
