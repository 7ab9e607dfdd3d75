using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws. A graphic with <see cref="RaycastTarget"/> set catches pointer presses over its
/// rectangle; the pointer event then goes to the first object from the graphic upward that handles it.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;

    internal Selectable? m_TintSource;
    internal int m_DrawIndex = -1;
    /// <summary>Renderer-owned data (uploaded geometry, text layout); never read by the engine.</summary>
    internal object? m_RenderCache;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform RectTransform => UiObjects.EnsureRect(this);

    /// <summary>The nearest canvas above, or null when the graphic is on no canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.m_parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Position in this frame's draw order (higher draws later, on top); -1 when not drawn.</summary>
    public int DrawIndex => m_DrawIndex;

    /// <summary>The colour drawn: <see cref="Color"/> times the button tint, before canvas-group alpha.</summary>
    public Color TintedColor => m_TintSource != null ? color * m_TintSource.CurrentTint : color;

    /// <summary>True when the screen point lies over the graphic's rectangle.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint)
        => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, null);

    /// <summary>Sizes the rectangle to the natural size of what it shows (nothing by default).</summary>
    public virtual void SetNativeSize() { }

    protected override void Awake() => UiObjects.EnsureRect(this);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Shows a sprite (or a plain colour without one), whole or partly filled.</summary>
public class Image : Graphic
{
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] private Sprite? sprite;
    [SerializeField] private ImageType imageType;
    [SerializeField] private FillMethod fillMethod = FillMethod.Radial360;
    [SerializeField] private int fillOrigin;
    [SerializeField] private bool fillClockwise = true;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private bool fillCenter = true;
    private Sprite? m_OverrideSprite;

    /// <summary>Most quads a tiled image draws; past that the tiles grow so the count stays bounded.</summary>
    public const int MaxTiles = 1024;

    /// <summary>Sliced images: draw the middle part (false leaves a frame).</summary>
    public bool FillCenter { get => fillCenter; set => fillCenter = value; }

    /// <summary>
    /// The quads of a sliced or tiled image: <paramref name="rects"/> get (x0, y0, x1, y1) in the rectangle's local
    /// units and <paramref name="uvs"/> (u0, v at the quad's top edge, u1, v at its bottom edge) in texture units (v from
    /// the texture's top). Sliced: nine parts, the
    /// sprite's borders kept at their size (shrunk evenly when the rectangle is smaller than both borders). Tiled:
    /// the sprite repeated at its own size from the bottom-left corner, the last row and column cut. Returns the
    /// count; 0 when there is no sprite or nothing shows. Both spans need room for <see cref="MaxTiles"/> quads
    /// (nine for sliced).
    /// </summary>
    public int GetQuads(Span<Vector4> rects, Span<Vector4> uvs)
    {
        var s = OverrideSprite;
        if (s == null) return 0;
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return 0;
        float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
        float unitsPerPixel = refPpu / s.PixelsPerUnit;
        float tw = s.Texture.Width, th = s.Texture.Height;
        var sr = s.Rect;
        if (imageType == ImageType.Tiled)
        {
            float tileW = sr.Width * unitsPerPixel, tileH = sr.Height * unitsPerPixel;
            int nx = (int)MathF.Ceiling(r.Width / tileW - 1e-4f), ny = (int)MathF.Ceiling(r.Height / tileH - 1e-4f);
            int room = Math.Min(Math.Min(rects.Length, uvs.Length), MaxTiles);
            while ((long)nx * ny > room)
            {
                tileW *= 2; tileH *= 2;
                nx = (int)MathF.Ceiling(r.Width / tileW - 1e-4f); ny = (int)MathF.Ceiling(r.Height / tileH - 1e-4f);
            }
            int n = 0;
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    float x0 = r.X + x * tileW, y0 = r.Y + y * tileH;
                    float x1 = Math.Min(x0 + tileW, r.XMax), y1 = Math.Min(y0 + tileH, r.YMax);
                    float fu = (x1 - x0) / tileW, fv = (y1 - y0) / tileH;
                    rects[n] = new Vector4(x0, y0, x1, y1);
                    // a cut tile shows the sprite's left and bottom part (v runs from the top)
                    uvs[n] = new Vector4(sr.X / tw, (sr.YMax - sr.Height * fv) / th, (sr.X + sr.Width * fu) / tw, sr.YMax / th);
                    n++;
                }
            return n;
        }
        if (rects.Length < 9 || uvs.Length < 9) throw new ArgumentException("needs room for 9 quads");
        var b = s.Border * unitsPerPixel;
        float shrinkX = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        float shrinkY = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.X, r.X + b.X * shrinkX, r.XMax - b.Z * shrinkX, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * shrinkY, r.YMax - b.W * shrinkY, r.YMax];
        var pb = s.Border;
        Span<float> us = [sr.X / tw, (sr.X + pb.X) / tw, (sr.XMax - pb.Z) / tw, sr.XMax / tw];
        // texture v from the top: the bottom edge of the picture is the rect's YMax row
        Span<float> vs = [sr.YMax / th, (sr.YMax - pb.Y) / th, (sr.Y + pb.W) / th, sr.Y / th];
        int count = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 1e-5f || ys[j + 1] - ys[j] <= 1e-5f) continue;
                rects[count] = new Vector4(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                // uv (u0, v at the quad's top, u1, v at its bottom)
                uvs[count] = new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]);
                count++;
            }
        return count;
    }

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>Reads the sprite drawn (the override when set, else <see cref="Sprite"/>); writing sets the override.</summary>
    public Sprite? OverrideSprite
    {
        get => m_OverrideSprite ?? sprite;
        set => m_OverrideSprite = value;
    }

    public ImageType Type { get => imageType; set => imageType = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    /// <summary>Where filling starts: a value of the Origin enum that fits <see cref="FillMethod"/>.</summary>
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }

    /// <summary>Share shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>; clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }

    /// <summary>Sizes the rectangle to the sprite's pixel size (scaled by pixels per unit against the canvas's).</summary>
    public override void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
        float ppu = s.PixelsPerUnit / refPpu;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size / ppu;
    }

    /// <summary>
    /// The local rectangle drawn: the whole rectangle, or the sprite's aspect fitted inside it about the pivot
    /// when <see cref="PreserveAspect"/> is set.
    /// </summary>
    public Rect GetDrawRect()
    {
        var r = RectTransform.Rect;
        var s = OverrideSprite;
        if (!preserveAspect || s == null || r.Width <= 0 || r.Height <= 0) return r;
        float spriteAspect = s.Rect.Width / s.Rect.Height;
        float rectAspect = r.Width / r.Height;
        var p = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * p.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * p.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// The filled region as a polygon in normalised rectangle coordinates ((0,0) bottom-left, (1,1) top-right), for
    /// the fill methods and the whole rectangle otherwise. Needs room for 8 points; returns the point count
    /// (0 when nothing shows). Radial fills return a fan: the first point is its centre.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        if (points.Length < 8) throw new ArgumentException("needs room for 8 points", nameof(points));
        float f = imageType == ImageType.Filled ? fillAmount : 1f;
        if (f <= 0f) return 0;
        if (imageType != ImageType.Filled || fillMethod is FillMethod.Horizontal or FillMethod.Vertical || f >= 1f)
        {
            float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
            if (imageType == ImageType.Filled && fillMethod == FillMethod.Horizontal)
            {
                if (fillOrigin == (int)OriginHorizontal.Right) x0 = 1 - f; else x1 = f;
            }
            else if (imageType == ImageType.Filled && fillMethod == FillMethod.Vertical)
            {
                if (fillOrigin == (int)OriginVertical.Top) y0 = 1 - f; else y1 = f;
            }
            points[0] = new Vector2(x0, y0);
            points[1] = new Vector2(x0, y1);
            points[2] = new Vector2(x1, y1);
            points[3] = new Vector2(x1, y0);
            return 4;
        }
        Vector2 centre;
        float startDeg, sweepDeg;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                sweepDeg = 90f;
                (centre, startDeg) = (Origin90)(fillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(0, 0), 90f),
                    Origin90.TopLeft => (new Vector2(0, 1), 0f),
                    Origin90.TopRight => (new Vector2(1, 1), 270f),
                    _ => (new Vector2(1, 0), 180f),
                };
                if (!fillClockwise) startDeg -= 90f;
                break;
            case FillMethod.Radial180:
                sweepDeg = 180f;
                (centre, startDeg) = (Origin180)(fillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(0.5f, 0), 180f),
                    Origin180.Left => (new Vector2(0, 0.5f), 90f),
                    Origin180.Top => (new Vector2(0.5f, 1), 0f),
                    _ => (new Vector2(1, 0.5f), 270f),
                };
                if (!fillClockwise) startDeg -= 180f;
                break;
            default:
                sweepDeg = 360f;
                centre = new Vector2(0.5f, 0.5f);
                startDeg = (Origin360)(fillOrigin & 3) switch
                {
                    Origin360.Bottom => 270f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                break;
        }
        // clockwise (seen on screen, y up) is a falling angle
        float dir = fillClockwise ? -1f : 1f;
        float start = startDeg * MathEx.Deg2Rad;
        float sweep = sweepDeg * f * MathEx.Deg2Rad;
        int n = 0;
        points[n++] = centre;
        points[n++] = EdgePoint(centre, start);
        // the square's corners the sweep passes, in sweep order
        Span<float> rel = stackalloc float[4];
        Span<int> corner = stackalloc int[4];
        int m = 0;
        for (int c = 0; c < 4; c++)
        {
            var d = Corner(c) - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float r = Wrap((MathF.Atan2(d.Y, d.X) - start) * dir);
            if (r <= 1e-5f || r >= sweep - 1e-5f) continue;
            int at = m++;
            while (at > 0 && rel[at - 1] > r) { rel[at] = rel[at - 1]; corner[at] = corner[at - 1]; at--; }
            rel[at] = r;
            corner[at] = c;
        }
        for (int i = 0; i < m; i++) points[n++] = Corner(corner[i]);
        points[n++] = EdgePoint(centre, start + dir * sweep);
        return n;
    }

    private static Vector2 Corner(int c) => new(c is 1 or 2 ? 1 : 0, c >= 2 ? 1 : 0);

    private static float Wrap(float a)
    {
        float twoPi = MathF.PI * 2f;
        a %= twoPi;
        return a < 0 ? a + twoPi : a;
    }

    /// <summary>Where a ray from <paramref name="c"/> at angle <paramref name="a"/> leaves the unit square.</summary>
    private static Vector2 EdgePoint(Vector2 c, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.MaxValue;
        if (dx > 1e-6f) t = Math.Min(t, (1 - c.X) / dx);
        else if (dx < -1e-6f) t = Math.Min(t, -c.X / dx);
        if (dy > 1e-6f) t = Math.Min(t, (1 - c.Y) / dy);
        else if (dy < -1e-6f) t = Math.Min(t, -c.Y / dy);
        if (t == float.MaxValue) t = 0;
        return new Vector2(Math.Clamp(c.X + dx * t, 0, 1), Math.Clamp(c.Y + dy * t, 0, 1));
    }
}

/// <summary>Shows a whole texture or what a camera renders into a render texture.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture2D? texture;
    [SerializeField] private Rect uvRect = new(0, 0, 1, 1);
    private RenderTexture? m_RenderTexture;

    /// <summary>The picture shown; setting it clears <see cref="RenderTexture"/>.</summary>
    public Texture2D? Texture
    {
        get => texture;
        set { texture = value; if (value != null) m_RenderTexture = null; }
    }

    /// <summary>A camera's target shown instead of <see cref="Texture"/>; setting it clears <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture
    {
        get => m_RenderTexture;
        set { m_RenderTexture = value; if (value != null) texture = null; }
    }

    /// <summary>Part of the texture shown, normalised, x from the left and y from the top.</summary>
    public Rect UvRect { get => uvRect; set => uvRect = value; }

    public override void SetNativeSize()
    {
        int w, h;
        if (m_RenderTexture != null) { w = m_RenderTexture.Width; h = m_RenderTexture.Height; }
        else if (texture != null) { w = texture.Width; h = texture.Height; }
        else return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(w * uvRect.Width, h * uvRect.Height);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A text laid out in its rectangle: wrapped at spaces and between CJK characters, aligned by <see cref="Alignment"/>.</summary>
public class Label : Graphic
{
    [SerializeField] private string text = "";
    [SerializeField] private Font? font;
    [SerializeField] private int fontSize = 14;
    [SerializeField] private TextAnchor alignment;
    [SerializeField] private float lineSpacing = 1f;
    [SerializeField] private HorizontalWrapMode horizontalOverflow;
    [SerializeField] private VerticalWrapMode verticalOverflow;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The typeface; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get => font; set => font = value; }

    public int FontSize { get => fontSize; set => fontSize = Math.Max(0, value); }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => horizontalOverflow = value; }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => verticalOverflow = value; }
}

/// <summary>Draws its object's graphic once more behind it, offset and in another colour.</summary>
public class Shadow : Behaviour
{
    [SerializeField] private Color effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 effectDistance = new(1f, -1f);
    [SerializeField] private bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set => effectColor = value; }
    /// <summary>Offset in UI units, y up.</summary>
    public Vector2 EffectDistance { get => effectDistance; set => effectDistance = value; }
    /// <summary>Multiply the effect's alpha by the graphic's.</summary>
    public bool UseGraphicAlpha { get => useGraphicAlpha; set => useGraphicAlpha = value; }
}

/// <summary>A shadow drawn at the four diagonal offsets: an outline around the graphic.</summary>
public class Outline : Shadow
{
}
