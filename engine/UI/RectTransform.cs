using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (normalised points of the
/// parent rectangle), a pivot, a size delta and an anchored position (pivot offset from the anchor reference point).
/// The local x and y position follow from these whenever the parent's rectangle changes; setting the local or world
/// position directly moves the anchored position with it. Local rotation and scale turn and scale about the pivot.
/// Under a root <see cref="Canvas"/> world coordinates are screen pixels, origin bottom-left.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPosition;
    [SerializeField] private Vector2 sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    // what layout last computed and wrote, copied with the object so a copy starts consistent with its original
    [SerializeField] private Vector2 m_AnchorRef;
    [SerializeField] private Vector2 m_WrittenLocal;

    private bool m_LayoutDirty = true;
    private Vector2 m_Size;
    private Vector2 m_SizePivot;
    private int m_Serial = 1;
    private RectTransform? m_CachedParent;
    private int m_ParentSerial;
    private int m_RootScreenW, m_RootScreenH;
    private float m_RootScale = float.NaN;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin == value) return; anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax == value) return; anchorMax = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot == value) return; pivot = value; Changed(); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta == value) return; sizeDelta = value; Changed(); }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return anchoredPosition;
        }
        set
        {
            EnsureLayout();
            anchoredPosition = value;
            WriteLocal(m_AnchorRef + value);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (AnchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            m_LayoutDirty = true;
            AnchoredPosition = anchoredPosition + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (AnchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            m_LayoutDirty = true;
            AnchoredPosition = anchoredPosition + offset * pivot;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-pivot * m_Size, m_Size);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var s = sizeDelta;
        if (axis == Axis.Horizontal) s.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at a distance, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var min = anchorMin; var max = anchorMax; var sd = sizeDelta; var ap = AnchoredPosition;
        if (axis == 0) { min.X = a; max.X = a; sd.X = size; ap.X = end ? -inset - size * (1f - pivot.X) : inset + size * pivot.X; }
        else { min.Y = a; max.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y; }
        anchorMin = min; anchorMax = max; sizeDelta = sd;
        m_LayoutDirty = true;
        AnchoredPosition = ap;
    }

    /// <summary>Corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    private void Changed()
    {
        m_LayoutDirty = true;
        EnsureLayout();
    }

    private void WriteLocal(Vector2 xy)
    {
        var lp = LocalPosition;
        if (lp.X != xy.X || lp.Y != xy.Y) LocalPosition = new Vector3(xy.X, xy.Y, lp.Z);
        m_WrittenLocal = xy;
    }

    private Vector2 ParentSize()
    {
        if (m_parent is RectTransform p)
        {
            p.EnsureLayout();
            return p.m_Size;
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// Brings the rectangle up to date with its parent chain: takes over a position set from outside, recomputes size
    /// and anchor point when the parent's rectangle or this one's values changed. Cheap when nothing changed.
    /// </summary>
    internal void EnsureLayout()
    {
        var parent = m_parent as RectTransform;
        parent?.EnsureLayout();

        Canvas? root = parent == null ? RootCanvasHere() : null;
        if (root != null)
        {
            DriveByScreen(root);
            return;
        }

        var lp = LocalPosition;
        if (lp.X != m_WrittenLocal.X || lp.Y != m_WrittenLocal.Y)
        {
            // moved through the plain transform: keep the new place
            anchoredPosition = new Vector2(lp.X, lp.Y) - m_AnchorRef;
            m_WrittenLocal = new Vector2(lp.X, lp.Y);
        }

        if (!m_LayoutDirty && parent == m_CachedParent && (parent == null || parent.m_Serial == m_ParentSerial)) return;

        Vector2 pSize = Vector2.Zero, pPivot = Vector2.Zero;
        if (parent != null)
        {
            pSize = parent.m_Size;
            pPivot = parent.pivot;
        }
        var pMin = -pPivot * pSize;
        var aMin = pMin + pSize * anchorMin;
        var aMax = pMin + pSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var aRef = aMin + (aMax - aMin) * pivot;
        m_AnchorRef = aRef;
        WriteLocal(aRef + anchoredPosition);
        SetComputed(size);
        m_CachedParent = parent;
        m_ParentSerial = parent?.m_Serial ?? 0;
    }

    private void SetComputed(Vector2 size)
    {
        if (size != m_Size || pivot != m_SizePivot)
        {
            m_Size = size;
            m_SizePivot = pivot;
            m_Serial++;
        }
        m_LayoutDirty = false;
    }

    /// <summary>The root canvas on this object, when this rectangle has no rectangle parent and sits under no other canvas.</summary>
    private Canvas? RootCanvasHere()
    {
        var c = GameObject.GetComponent<Canvas>();
        if (c == null) return null;
        for (var t = m_parent; t != null; t = t.m_parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return null;
        return c;
    }

    /// <summary>A root canvas covers the screen: centred, scaled by its scale factor, sized screen ÷ scale.</summary>
    private void DriveByScreen(Canvas canvas)
    {
        int w = Screen.Width, h = Screen.Height;
        float scale = canvas.ComputeScaleFactor(w, h);
        var world = new Vector3(w * 0.5f, h * 0.5f, 0f);
        bool moved = Position != world || LossyScale != new Vector3(scale);
        if (!m_LayoutDirty && !moved && w == m_RootScreenW && h == m_RootScreenH && scale == m_RootScale) return;
        m_RootScreenW = w;
        m_RootScreenH = h;
        m_RootScale = scale;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        var size = new Vector2(w / scale, h / scale);
        sizeDelta = size;
        if (moved)
        {
            var parentScale = m_parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(scale, parentScale.Z));
            Rotation = Quaternion.Identity;
            Position = world;
        }
        var lp = LocalPosition;
        m_WrittenLocal = new Vector2(lp.X, lp.Y);
        m_AnchorRef = Vector2.Zero;
        anchoredPosition = m_WrittenLocal;
        SetComputed(size);
        m_CachedParent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
