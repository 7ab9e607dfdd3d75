using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>The CPU depth row the sight cones read: what an eye at the origin looking along +Z sees of one box.</summary>
public class DepthRowTests
{
    private const int Width = 256;
    // 60 degrees wide
    private static readonly float s_tanHalf = MathF.Tan(30f * MathF.PI / 180f);

    private static DepthRow Look(Vector3 boxCentre, Vector3 boxSize, float near = 0.3f, float far = 20f, Quaternion? eyeRotation = null)
    {
        var rot = eyeRotation ?? Quaternion.Identity;
        var row = new DepthRow(Width);
        row.Begin(Vector3.Zero, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot), s_tanHalf, near, far);
        var cube = Mesh.Primitive(PrimitiveShape.Cube);
        row.AddMesh(cube, Matrix4x4.CreateScale(boxSize) * Matrix4x4.CreateTranslation(boxCentre), 0, cube.Triangles.Length);
        return row;
    }

    /// <summary>The column whose centre looks along x / z = <paramref name="slope"/>.</summary>
    private static int Column(float slope) => (int)((slope / s_tanHalf * 0.5f + 0.5f) * Width);

    [Theory]
    // a wall across the view 4 ahead, 0.3 thick: its near face
    [InlineData("wall ahead", 0f, 0f, 4f, 2f, 1.5f, 0.3f, 3.85f)]
    // the eye stands inside a box (its own head): the inside faces away from it and is not seen
    [InlineData("eye inside its head", 0f, 0f, 0f, 1f, 1f, 1f, float.PositiveInfinity)]
    [InlineData("box above the eye's row", 0f, 1f, 4f, 2f, 0.5f, 0.3f, float.PositiveInfinity)]
    [InlineData("box behind the eye", 0f, 0f, -4f, 2f, 1.5f, 0.3f, float.PositiveInfinity)]
    [InlineData("box beyond the far clip", 0f, 0f, 25f, 2f, 1.5f, 0.3f, float.PositiveInfinity)]
    public void The_middle_column_reads_the_nearest_front_face(string what, float x, float y, float z, float sx, float sy, float sz, float expected)
    {
        var row = Look(new Vector3(x, y, z), new Vector3(sx, sy, sz));
        Assert.True(MathF.Abs(row.Depth[Width / 2] - expected) < 1e-3f || row.Depth[Width / 2] == expected, $"{what}: {row.Depth[Width / 2]}, expected {expected}");
    }

    [Fact]
    public void A_wall_covers_the_columns_its_width_spans_at_the_same_depth()
    {
        // 2 wide at 3.85: x / z from -0.26 to 0.26
        var row = Look(new Vector3(0, 0, 4), new Vector3(2, 1.5f, 0.3f));
        float edge = 1f / 3.85f;
        Assert.True(float.IsPositiveInfinity(row.Depth[Column(-edge) - 2]), "left of the wall");
        Assert.True(float.IsPositiveInfinity(row.Depth[Column(edge) + 2]), "right of the wall");
        for (int c = Column(-edge) + 2; c <= Column(edge) - 2; c++) Assert.Equal(3.85f, row.Depth[c], 3);
        // a wide wall seen aslant: still its distance along the view, not the longer ray
        var wide = Look(new Vector3(0, 0, 5), new Vector3(6, 1.5f, 0.2f));
        Assert.Equal(4.9f, wide.Depth[Column(0.5f)], 3);
    }

    [Fact]
    public void What_lies_nearer_than_the_near_plane_is_cut_away_and_an_eye_turned_away_sees_nothing()
    {
        // a thin wall along the view just right of the eye, from behind it to 6 ahead: its inner face at x = 0.05
        var centre = new Vector3(0.1f, 0, 2.5f);
        var size = new Vector3(0.1f, 1f, 7f);
        int steep = Column(0.3f);
        Assert.Equal(0.05f / 0.3f, Look(centre, size, near: 0.1f).Depth[steep], 2);
        var cut = Look(centre, size, near: 0.5f);
        Assert.True(float.IsPositiveInfinity(cut.Depth[steep]), $"nearer than 0.5 along the view: {cut.Depth[steep]}");
        Assert.Equal(0.05f / 0.05f, cut.Depth[Column(0.05f)], 1);
        var away = Look(new Vector3(0, 0, 4), new Vector3(2, 1.5f, 0.3f), eyeRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Assert.All(away.Depth, d => Assert.True(float.IsPositiveInfinity(d)));
    }
}
