using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between screen points, world points and UI rectangles. Canvases are drawn over the screen, where UI
/// world coordinates are screen pixels: pass a null camera for them. A camera is for projecting points of the 3D world.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local units (relative to its pivot).
    /// False when the plane is seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        // the plane's own axes, so a rectangle flattened along z still maps back
        var m = rect.LocalToWorld;
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var ay = Vector3.TransformNormal(Vector3.UnitY, m);
        var d = world - m.Translation;
        float xx = Vector3.Dot(ax, ax), xy = Vector3.Dot(ax, ay), yy = Vector3.Dot(ay, ay);
        float det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-12f) return false;
        float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay);
        localPoint = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        return true;
    }

    /// <summary>The world point of the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        rect.EnsureLayout();
        Vector3 origin, dir;
        if (cam == null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, 0f);
            dir = Vector3.UnitZ;
        }
        else
        {
            (origin, dir) = cam.ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);
        }
        var m = rect.LocalToWorld;
        var planePoint = m.Translation;
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        // a camera only sees what is in front of it; a screen point is a line through the flat UI
        if (cam != null && t < 0f) return false;
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>True when the screen point lies over the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        return rect.Rect.Contains(local);
    }

    /// <summary>A world point in screen pixels: projected through the camera, or taken as is without one.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint, Screen.Width, Screen.Height);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A point of the 3D world, seen through <paramref name="worldCamera"/>, in the local units of a UI rectangle
    /// (a head bar over a character, for example). False when the point is behind the camera.
    /// </summary>
    public static bool WorldToLocalPointInRectangle(RectTransform rect, Camera worldCamera, Vector3 worldPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(worldCamera);
        var s = worldCamera.WorldToScreenPoint(worldPoint, Screen.Width, Screen.Height);
        if (s.Z <= 0f)
        {
            localPoint = default;
            return false;
        }
        return ScreenPointToLocalPointInRectangle(rect, new Vector2(s.X, s.Y), null, out localPoint);
    }
}
