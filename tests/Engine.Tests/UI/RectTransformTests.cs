/*
 * Checks how RectTransform turns anchors, pivot, position and size into screen rectangles, and how
 * CanvasScaler sets the scale they are drawn at. Each test gets its own UiWorld, whose screen
 * starts at 1280x720, builds a small tree under a root canvas, and compares world corners with
 * figures worked out by hand. Many tests then resize the host and read the same objects again, so
 * layout must follow the screen without being rebuilt by the test. The rest cover hit testing,
 * copying of trees and projection through a camera.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Corners run bottom-left, top-left, top-right, bottom-right, so 0 and 2 span the rectangle.
    /// That holds only while it is not rotated, which is why the rotation test reads the corners
    /// itself.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.XMin - actual.XMin) < 0.01f && MathF.Abs(expected.YMin - actual.YMin) < 0.01f
                    && MathF.Abs(expected.XMax - actual.XMax) < 0.01f && MathF.Abs(expected.YMax - actual.YMax) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// For the first case the anchor is the canvas corner (1280, 720), the offset puts the pivot at
    /// (1260, 710), and the size reaches back to (1160, 660). On the wide screen the canvas is
    /// 1560x720 units, so the right edge is (1560 - 20) * 1.5 = 2310. Where anchors are apart, size
    /// is added to their span: 1280 - 40 = 1240 for the strip.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> LayoutCases => new()
    {
        // name, anchorMin.xy anchorMax.xy pivot.xy pos.xy size.xy, screen rect at 1280x720, at 2340x1080 (scale 1.5)
        { "top-right corner", [1, 1, 1, 1, 1, 1, -20, -10, 100, 50], [1160, 660, 1260, 710], [2160, 990, 2310, 1065] },
        { "bottom strip", [0, 0, 1, 0, 0.5f, 0, 0, 30, -40, 60], [20, 30, 1260, 90], [30, 45, 2310, 135] },
        { "centre, pivot bottom-left", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 10, -20, 80, 40], [650, 340, 730, 380], [1185, 510, 1305, 570] },
        { "left middle", [0, 0.5f, 0, 0.5f, 0, 0.5f, 5, 0, 50, 100], [5, 310, 55, 410], [7.5f, 465, 82.5f, 615] },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Anchors_and_pivot_place_the_rectangle_and_follow_a_screen_change(string name, float[] v, float[] at720, float[] at1080)
    {
        _ = name;
        // Matching height alone gives 1080 / 720 = 1.5 after the resize, the scale the second set
        // of figures assumes.
        var canvas = UiWorld.RootCanvas(match: 1f);
        var rt = UiWorld.Rect("R", canvas.Transform, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        Near(Rect.MinMax(at720[0], at720[1], at720[2], at720[3]), WorldRect(rt));
        m_world.Host.Resize(2340, 1080);
        Near(Rect.MinMax(at1080[0], at1080[1], at1080[2], at1080[3]), WorldRect(rt));
        Assert.Equal(new Vector2(v[6], v[7]), rt.AnchoredPosition);
        m_world.Host.Resize(1280, 720);
        Near(Rect.MinMax(at720[0], at720[1], at720[2], at720[3]), WorldRect(rt));
    }

    /// <summary>
    /// Expected scales follow from a 1280x720 reference. At 2340x1080 the width ratio is 1.828125
    /// and the height ratio 1.5; match 0 takes the first, 1 the second, and 0.5 their geometric
    /// mean, 1.6559551. Expand takes the smaller ratio, Shrink the larger, and constant pixel size
    /// stays at 1.
    /// </summary>
    public static TheoryData<int, int, CanvasScaleMode, ScreenMatchMode, float, float> ScalerCases => new()
    {
        { 1280, 720, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f },
        { 2560, 1440, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f },
        { 2340, 1080, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.5f },
        { 2340, 1080, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.828125f },
        { 2340, 1080, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.6559551f },
        { 1024, 768, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.8f },
        { 2340, 1080, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1.5f },
        { 2340, 1080, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1.828125f },
        { 2340, 1080, CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void The_scaler_scales_the_root_canvas_and_sizes_it_to_screen_over_scale(int w, int h, CanvasScaleMode mode, ScreenMatchMode matchMode, float match, float expected)
    {
        m_world.Host.Resize(w, h);
        var canvas = UiWorld.RootCanvas(match: match);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = mode;
        scaler.ScreenMatchMode = matchMode;
        // The scaler is changed after the canvas exists, so reading the scale must reflect the new
        // settings.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var r = canvas.RectTransform.Rect;
        Assert.Equal(w / expected, r.Width, 2);
        Assert.Equal(h / expected, r.Height, 2);
        // Size in units times scale must give back the full screen in pixels.
        Near(new Rect(0, 0, w, h), WorldRect(canvas.RectTransform));
    }

    [Fact]
    public void Offsets_stretch_with_the_parent_and_nested_rectangles_follow()
    {
        var canvas = UiWorld.RootCanvas();
        var panel = UiWorld.Rect("Panel", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Offsets are measured from the anchors at the parent's corners: the panel runs from (10,
        // 20) to (1280 - 30, 720 - 40), that is 1240x660. Setting one offset must leave the
        // opposite corner in place.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);
        Near(new Rect(10, 20, 1240, 660), WorldRect(panel));
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.OffsetMax);
        var badge = UiWorld.Rect("Badge", panel, Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(20, 20));
        // The badge hangs from the panel's corner, not the canvas's: 1250 - 5 = 1245 and 680 - 5 =
        // 675.
        Near(Rect.MinMax(1225, 655, 1245, 675), WorldRect(badge));

        m_world.Host.Resize(1600, 900);
        // scale 1.25 (match width): the panel keeps its offsets in canvas units
        Near(Rect.MinMax(12.5f, 25, 1562.5f, 850), WorldRect(panel));
        Near(Rect.MinMax(1531.25f, 818.75f, 1556.25f, 843.75f), WorldRect(badge));
    }

    [Fact]
    public void Moving_the_plain_transform_moves_the_anchored_position_which_then_survives_a_resize()
    {
        var canvas = UiWorld.RootCanvas();
        var rt = UiWorld.Rect("R", canvas.Transform, Vector2.One, Vector2.One, new(0.5f, 0.5f), new(-100, -100), new(50, 50));
        rt.Position = new Vector3(1000, 500, 0);
        // Writing a world position is converted back into an offset from the top-right anchor:
        // 1000 - 1280 = -280 and 500 - 720 = -220.
        Assert.Equal(new Vector2(-280, -220), rt.AnchoredPosition);
        m_world.Host.Resize(2560, 1440);
        Assert.Equal(new Vector2(-280, -220), rt.AnchoredPosition);
        // The stored offset drives the new position: (1280 - 280) * 2 = 2000.
        Assert.Equal(new Vector3(2000, 1000, 0), rt.Position);
        rt.LocalPosition = new Vector3(0, 0, 5);
        // Local position counts from the canvas's central pivot, and the anchor lies (640, 360)
        // from there. Depth is kept separately, as the anchored position has only two axes.
        Assert.Equal(new Vector2(-640, -360), rt.AnchoredPosition);
        Assert.Equal(5, rt.LocalPosition.Z);
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot_and_hit_testing_follows()
    {
        var canvas = UiWorld.RootCanvas();
        var rt = UiWorld.Rect("R", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50));
        // A quarter turn sends (x, y) to (-y, x) about the pivot at (640, 360), so the top-right
        // corner (100, 50) lands at (590, 460).
        rt.LocalRotation = MathEx.FromEuler(0, 0, 90);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(640, c[0].X, 3); Assert.Equal(360, c[0].Y, 3);
        Assert.Equal(590, c[1].X, 3); Assert.Equal(360, c[1].Y, 3);
        Assert.Equal(590, c[2].X, 3); Assert.Equal(460, c[2].Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(615, 410)));
        // This point would be inside the unrotated rectangle, so a hit test that ignored rotation
        // would fail here.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(665, 385)));

        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(2, 3, 1);
        Near(Rect.MinMax(640, 360, 840, 510), WorldRect(rt));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(740, 435), null, out var local));
        // The scale is divided out: (740 - 640) / 2 = 50 and (435 - 360) / 3 = 25.
        Assert.Equal(50, local.X, 3);
        Assert.Equal(25, local.Y, 3);
    }

    [Fact]
    public void Inset_from_edges_and_size_with_current_anchors()
    {
        var canvas = UiWorld.RootCanvas();
        var form = UiWorld.Rect("Form", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(33, 44), new(10, 10));
        // Each call handles one axis and must clear the old offset and size on it. Only then does
        // spreading the anchors to the corners fill the parent exactly; any remnant of (33, 44) or
        // the 10x10 size would show.
        form.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 0);
        form.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0, 0);
        form.AnchorMin = Vector2.Zero;
        form.AnchorMax = Vector2.One;
        Near(new Rect(0, 0, 1280, 720), WorldRect(form));

        var bar = UiWorld.Rect("Bar", form, new(0.25f, 0), new(0.75f, 0), new(0.5f, 0), new(0, 10), new(0, 30));
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(300, bar.Rect.Width, 3);
        // The anchors span half of 1280, so a width of 300 is stored as 300 - 640 = -340.
        Assert.Equal(300 - 640, bar.SizeDelta.X, 3);

        var top = UiWorld.Rect("Top", form, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        top.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 20, 100);
        top.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 10, 200);
        // The top edge is 720 - 20 = 700 and the right edge 1280 - 10 = 1270; the sizes extend
        // inward from there.
        Near(Rect.MinMax(1070, 600, 1270, 700), WorldRect(top));
    }

    [Fact]
    public void A_copy_of_a_rectangle_tree_is_laid_out_in_its_new_parent()
    {
        var canvas = UiWorld.RootCanvas();
        // The template is built outside any canvas, so its stretched panel gets its real size only
        // when a copy is given a parent.
        var template = GameObject.CreatePrototype("Panel", new RectTransform());
        var panel = (RectTransform)template.Transform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        var badgeGo = GameObject.CreatePrototype("Badge", new RectTransform());
        var badge = (RectTransform)badgeGo.Transform;
        badge.SetParent(panel, false);
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(20, 20);
        badge.AnchoredPosition = new Vector2(-10, -10);
        badgeGo.AddComponent<Image>();

        var copy = GameObject.Instantiate(template, canvas.Transform);
        var copyBadge = (RectTransform)copy.Transform.Find("Badge")!;
        Near(Rect.MinMax(1250, 690, 1270, 710), WorldRect(copyBadge));

        var box = UiWorld.Rect("Box", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(400, 300));
        var second = GameObject.Instantiate(template, box);
        // The same template now fills a box reaching (1040, 660), so the badge ends at (1030,
        // 650).
        Near(Rect.MinMax(1010, 630, 1030, 650), WorldRect((RectTransform)second.Transform.Find("Badge")!));
        Assert.NotNull(second.Transform.Find("Badge")!.GameObject.GetComponent<Image>());
    }

    [Fact]
    public void A_graphic_on_a_plain_object_gets_a_rectangle()
    {
        var canvas = UiWorld.RootCanvas();
        var go = new GameObject("Plain");
        go.Transform.SetParent(canvas.Transform, false);
        var img = go.AddComponent<Image>();
        // Adding a graphic swaps in a RectTransform, so the transform is read again from the
        // object. The result is 100x100, centred on the canvas.
        Assert.IsType<RectTransform>(go.Transform);
        Assert.Same(go.Transform, img.RectTransform);
        Near(Rect.MinMax(590, 310, 690, 410), WorldRect(img.RectTransform));
    }

    [Fact]
    public void World_points_seen_through_a_camera_land_in_canvas_units()
    {
        m_world.Host.Resize(2560, 1440);
        var canvas = UiWorld.RootCanvas();
        var camGo = new GameObject("Cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var rect = canvas.RectTransform;

        Assert.True(RectTransformUtility.WorldToLocalPointInRectangle(rect, cam, Vector3.Zero, out var centre));
        // Local points are measured from the canvas's pivot at its centre, where the camera sees
        // the world origin.
        Assert.Equal(Vector2.Zero, centre);

        var world = new Vector3(2, 1, 0);
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        Assert.True(RectTransformUtility.WorldToLocalPointInRectangle(rect, cam, world, out var local));
        // the canvas is at scale 2: canvas units are half the pixel offset from the centre
        Assert.Equal((screen.X - 1280) / 2, local.X, 3);
        Assert.Equal((screen.Y - 720) / 2, local.Y, 3);
        Assert.True(local.X > 0 && local.Y > 0);

        // The camera is at z = -10 facing the origin, so a point at z = -20 is behind it and has
        // no projection.
        Assert.False(RectTransformUtility.WorldToLocalPointInRectangle(rect, cam, new Vector3(0, 0, -20), out _));
    }
}
