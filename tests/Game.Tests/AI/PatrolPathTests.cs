using System.Numerics;
using Curvaldia;
using Engine;

namespace Game.Tests.AI;

/// <summary>Patrol paths read from a template: flattening, placement, end modes and where anchor waits land.</summary>
public class PatrolPathTests
{
    // an L: 4 straight ahead (wait 2 at the corner), then 4 to the right (wait 3 at the end)
    private const string Template = """
        {"root": {"name": "Marker", "position": [10, 5, 0], "rotation": [0, 90, 0], "components": [
          {"type": "Curvald", "editorData": {"_bezierPath": {"isClosed": false, "space": "xz", "points": [
            {"isAnchor": true, "delayTime": 1, "position": [0, 0, 0]},
            {"position": [0, 0, 1]}, {"position": [0, 0, 3]},
            {"isAnchor": true, "delayTime": 2, "position": [0, 0, 4]},
            {"position": [1, 0, 4]}, {"position": [3, 0, 4]},
            {"isAnchor": true, "delayTime": 3, "position": [4, 0, 4]}]}}}]}}
        """;

    private static (GameObject Marker, Curvald Path) Load()
    {
        var go = new ObjectTreeReader("marker.prefab").ReadTemplate(Template);
        return (go, go.GetComponent<Curvald>()!);
    }

    [Fact]
    public void A_template_path_flattens_to_its_length_and_is_placed_by_its_object_on_the_ground_plane()
    {
        var (_, curvald) = Load();
        var path = curvald.path;
        Assert.Same(path, curvald.path);
        Assert.Equal(8f, path.length, 3);
        // turned 90 degrees to the right and lifted 5: local forward becomes world +X, the height is dropped (xz)
        Assert.Equal(new Vector3(10, 0, 0), path.GetPoint(0));
        var end = path.GetPoint(path.NumPoints - 1);
        Assert.Equal(14f, end.X, 3);
        Assert.Equal(-4f, end.Z, 3);
        Assert.Equal(0f, end.Y, 3);
        var d = path.GetDirectionAtDistance(0f, EndOfPathInstruction.Stop);
        Assert.Equal(1f, d.X, 2);
        var half = path.GetPointAtDistanceEx(2f, EndOfPathInstruction.Stop);
        Near(new Vector3(12, 0, 0), half.position);
        Assert.False(half.isAnchor);
    }

    public static TheoryData<EndOfPathInstruction, float, float, float, float> Ends => new()
    {
        // mode, distance walked, expected local x, expected local z (before placement), expected wait
        { EndOfPathInstruction.Stop, 8f, 4f, 4f, 3f },
        { EndOfPathInstruction.Stop, 30f, 4f, 4f, 3f },     // past the end: the last vertex and its wait, every frame
        { EndOfPathInstruction.Stop, 20f, 4f, 4f, 3f },
        { EndOfPathInstruction.Loop, 10f, 0f, 2f, 1f },     // 2 into the second lap: an odd lap takes the wait behind (the start's)
        { EndOfPathInstruction.Reverse, 10f, 2f, 4f, 0f },  // walking back, 2 short of the corner: its wait only falls at it
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_end_mode_decides_where_a_distance_past_the_end_lies(EndOfPathInstruction end, float distance, float x, float z, float wait)
    {
        var (marker, curvald) = Load();
        marker.Transform.Position = Vector3.Zero;
        marker.Transform.Rotation = Quaternion.Identity;
        var p = curvald.path.GetPointAtDistanceEx(distance, end);
        Near(new Vector3(x, 0, z), p.position);
        Assert.Equal(wait, p.delayTime);
    }

    [Fact]
    public void A_wait_lands_on_the_corner_where_the_path_bends_and_on_the_way_back_it_comes_from_the_vertex_behind()
    {
        var (_, curvald) = Load();
        var path = curvald.path;
        int corner = -1;
        for (int i = 0; i < path.NumPoints; i++) if (path.delayArray[i] == 2f) corner = i;
        Assert.True(corner > 0, "the corner anchor's wait is on a vertex");
        float atCorner = path.cumulativeLengthAtEachVertex[corner];
        Assert.Equal(4f, atCorner, 1);
        // on the way out the wait of the vertex ahead counts: the corner's just before it, the end's just after it
        Assert.Equal(2f, path.GetPointAtDistanceEx(atCorner - 0.001f, EndOfPathInstruction.Reverse).delayTime);
        Assert.Equal(path.delayArray[corner + 1], path.GetPointAtDistanceEx(atCorner + 0.001f, EndOfPathInstruction.Reverse).delayTime);
        // on the way back (the odd lap) the vertex behind in path order counts: coming back to the corner, the corner's
        float back = 2f * path.length - atCorner - 0.001f;
        Assert.Equal(2f, path.GetPointAtDistanceEx(back, EndOfPathInstruction.Reverse).delayTime);
        Assert.Equal(path.delayArray[corner - 1], path.GetPointAtDistanceEx(back + 0.002f, EndOfPathInstruction.Reverse).delayTime);
    }

    [Fact]
    public void A_wait_on_an_anchor_of_a_straight_run_falls_at_that_anchor_not_along_the_leg_before_it()
    {
        var bezier = new BezierPath(new[]
        {
            new Point(Vector3.Zero, true, 0f),
            new Point(new Vector3(0, 0, 1)), new Point(new Vector3(0, 0, 2)),
            new Point(new Vector3(0, 0, 3), true, 5f),
            new Point(new Vector3(0, 0, 4)), new Point(new Vector3(0, 0, 5)),
            new Point(new Vector3(0, 0, 6), true, 0f),
        }, false, PathSpace.xz);
        var path = new VertexPath(bezier, null);
        Assert.Equal(6f, path.length, 3);
        int at = Array.IndexOf(path.delayArray, 5f);
        Assert.True(at > 0, "the anchor's wait is on a vertex");
        Assert.Equal(new Vector3(0, 0, 3), path.GetPoint(at));
        // walking out: the wait shows only in the last sample before the anchor; walking back, just after it
        Assert.Equal(0f, path.GetPointAtDistanceEx(2f, EndOfPathInstruction.Reverse).delayTime);
        Assert.Equal(5f, path.GetPointAtDistanceEx(2.95f, EndOfPathInstruction.Reverse).delayTime);
        Assert.Equal(0f, path.GetPointAtDistanceEx(3.5f, EndOfPathInstruction.Reverse).delayTime);
        Assert.Equal(5f, path.GetPointAtDistanceEx(12f - 3.05f, EndOfPathInstruction.Reverse).delayTime);
        Assert.Equal(0f, path.GetPointAtDistanceEx(12f - 2f, EndOfPathInstruction.Reverse).delayTime);
    }

    [Fact]
    public void A_hard_corner_keeps_a_vertex_so_the_walking_direction_does_not_drift_along_the_leg_before_it()
    {
        var (marker, curvald) = Load();
        marker.Transform.Position = Vector3.Zero;
        marker.Transform.Rotation = Quaternion.Identity;
        var path = curvald.path;
        Assert.Equal(8f, path.length, 3);
        for (float d = 0f; d < 3.9f; d += 0.25f)
        {
            var dir = path.GetDirectionAtDistance(d, EndOfPathInstruction.Stop);
            Assert.True(MathF.Abs(dir.X) < 1e-3f, $"at {d} the direction is {dir}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_path_with_too_few_points_gives_its_first_point_and_never_fails(int points)
    {
        var list = new List<Point>();
        for (int i = 0; i < points; i++) list.Add(new Point(new Vector3(i, 0, 0), true, 1f));
        var path = new VertexPath(new BezierPath(list), null);
        var p = path.GetPointAtDistanceEx(3f, EndOfPathInstruction.Loop);
        Assert.True(float.IsFinite(p.position.X));
        Assert.Equal(Vector3.Zero, p.position); // the first point (or the origin with none)
        Assert.True(float.IsFinite(path.GetDirectionAtDistance(1f).Z));
    }

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 0.1f, $"expected about {expected}, got {actual}");
}
