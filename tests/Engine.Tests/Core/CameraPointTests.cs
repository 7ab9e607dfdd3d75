/*
 * Checks ScreenToWorldPoint on a 1280 by 720 screen. Perspective cameras are tested by a round
 * trip through WorldToScreenPoint, while orthographic ones are compared with world points worked
 * out beforehand, both in pixel units and with a view size.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>Screen points back to world points, per kind of camera.</summary>
public class CameraPointTests : WorldTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// With orthographic set, size is half the view's height in world units, and 0 makes one pixel
    /// one unit.
    /// </summary>
    private static Camera Make(bool orthographic, float size, Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = size;
        return cam;
    }

    [Theory]
    [InlineData(0, 7, -12, 28, 0, 0, 1.5f, 0.5f, 3)]
    [InlineData(5, 2, -3, 10, -35, 0, -4, 1, 8)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 20)]
    public void A_perspective_camera_takes_its_screen_point_back_to_the_world_point(float px, float py, float pz, float ex, float ey, float ez, float wx, float wy, float wz)
    {
        var cam = Make(false, 0, new(px, py, pz), new(ex, ey, ez));
        var world = new Vector3(wx, wy, wz);
        var screen = cam.WorldToScreenPoint(world, 1280, 720);
        Near(world, cam.ScreenToWorldPoint(screen, 1280, 720));
    }

    /// <summary>
    /// For size 5, pixel (1280, 720) lies 640 and 360 pixels from the centre, so x is 640 * 10 /
    /// 720 = 8.8889 and y is 5. With the camera at (3, 1), pixel (0, 0) gives 3 - 8.8889 = -5.8889
    /// and 1 - 5 = -4.
    /// </summary>
    [Theory]
    // pixel space: the screen point itself, offset by the camera's position
    [InlineData(0f, 0, 0, 640, 360, 5, 640, 360, 5)]
    [InlineData(0f, 100, -50, 10, 20, 0, 110, -30, 0)]
    // five units up and down: the centre is the camera, a pixel is 10/720 of a unit
    [InlineData(5f, 0, 0, 640, 360, 2, 0, 0, 2)]
    [InlineData(5f, 0, 0, 1280, 720, 0, 8.8889f, 5, 0)]
    [InlineData(5f, 3, 1, 0, 0, 0, -5.8889f, -4, 0)]
    public void An_orthographic_camera_maps_screen_pixels_onto_its_view_plane(float size, float px, float py, float sx, float sy, float sz, float wx, float wy, float wz)
    {
        var cam = Make(true, size, new(px, py, 0), Vector3.Zero);
        Near(new Vector3(wx, wy, wz), cam.ScreenToWorldPoint(new Vector3(sx, sy, sz), 1280, 720));
    }
}
