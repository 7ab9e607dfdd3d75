using System.Numerics;

namespace Engine;

/// <summary>
/// Clips what its object's children draw to its own rectangle (the screen-aligned bounds of its corners); pointer
/// presses outside it do not reach the clipped graphics either. Masks nest: the clip is the overlap of all of them.
/// With <see cref="ShowMaskGraphic"/> off the mask's own graphic is not drawn but still takes presses.
/// </summary>
public sealed class Mask : Behaviour
{
    [SerializeField] private bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set => showMaskGraphic = value;
    }

    public RectTransform RectTransform => UiObjects.EnsureRect(this);

    /// <summary>The clip in screen pixels (x min, y min, x max, y max; origin bottom-left).</summary>
    public Vector4 ScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Vector4(x0, y0, x1, y1);
    }
}

/// <summary>
/// A scroll view: dragging inside it moves <see cref="Content"/> within <see cref="Viewport"/> (its own rectangle
/// when unset) along the allowed axes. Clamped movement keeps the content covering the viewport; elastic movement lets
/// it go past and springs back; with inertia the content glides on after a release and slows down. Every change of
/// the content's position runs <see cref="OnValueChanged"/> with the normalised position (0 at the left and bottom
/// ends, 1 at the right and top ends).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal = true;
    [SerializeField] private bool vertical = true;
    [SerializeField] private MovementType movementType = MovementType.Elastic;
    [SerializeField] private float elasticity = 0.1f;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;

    private readonly UiEvent<Vector2> m_OnValueChanged = new();
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_PointerStartLocal;
    private Vector2 m_ContentStart;
    private Vector2 m_LastPosition = new(float.NaN);

    public RectTransform? Content { get => content; set => content = value; }
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType Movement { get => movementType; set => movementType = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    public float Elasticity { get => elasticity; set => elasticity = value; }

    /// <summary>Runs with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged => m_OnValueChanged;

    /// <summary>Content units per second of the glide after a release.</summary>
    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }

    public bool IsDragging => m_Dragging;

    private RectTransform ViewRect => viewport ?? UiObjects.EnsureRect(this);

    /// <summary>The normalised position: 0..1 on each axis over the room the content has to move (0 without room).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (min, max) = Bounds();
            var p = content != null ? content.AnchoredPosition : Vector2.Zero;
            // moving the content left shows its right end: position x runs from max (0) down to min (1)
            float nx = max.X > min.X ? (max.X - p.X) / (max.X - min.X) : 0f;
            // moving the content up shows its bottom end: position y runs from min (1, the top) up to max (0)
            float ny = max.Y > min.Y ? (max.Y - p.Y) / (max.Y - min.Y) : 0f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (content == null) return;
            var (min, max) = Bounds();
            var p = content.AnchoredPosition;
            if (max.X > min.X) p.X = max.X - Math.Clamp(value.X, 0f, 1f) * (max.X - min.X);
            if (max.Y > min.Y) p.Y = max.Y - Math.Clamp(value.Y, 0f, 1f) * (max.Y - min.Y);
            SetContent(p);
        }
    }

    /// <summary>
    /// The anchored positions between which the content keeps the viewport covered: the content's edges may not come
    /// inside the viewport's. A content smaller than the viewport has one position per axis (its start edge at the
    /// viewport's start edge: left, top).
    /// </summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        if (content == null) return (Vector2.Zero, Vector2.Zero);
        var view = ViewRect.Rect;
        var c = content.Rect;
        var p = content.AnchoredPosition;
        var local = ContentOffsetInView();
        // the content's edges in the viewport's space at its current position; a move of the anchored position by d
        // moves them by d (the content sits unscaled in the viewport)
        float left = local.X + c.X, right = local.X + c.XMax, bottom = local.Y + c.Y, top = local.Y + c.YMax;
        // the content may move by dx in [view.XMax - right, view.X - left] (clamped when the content is narrower)
        float minDx = view.XMax - right, maxDx = view.X - left;
        if (minDx > maxDx) minDx = maxDx;
        float minDy = view.YMax - top, maxDy = view.Y - bottom;
        if (minDy > maxDy) maxDy = minDy;
        return (new Vector2(p.X + minDx, p.Y + minDy), new Vector2(p.X + maxDx, p.Y + maxDy));
    }

    // where the content's pivot lies in the viewport's local space
    private Vector2 ContentOffsetInView()
    {
        var world = content!.LocalToWorld.Translation;
        Matrix4x4.Invert(ViewRect.LocalToWorld, out var inv);
        var v = Vector3.Transform(world, inv);
        return new Vector2(v.X, v.Y);
    }

    private Vector2 ScreenToView(Vector2 screen)
    {
        Matrix4x4.Invert(ViewRect.LocalToWorld, out var inv);
        var v = Vector3.Transform(new Vector3(screen, 0f), inv);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Moves the content to an anchored position along the allowed axes (clamped when the movement is).</summary>
    public void SetContent(Vector2 position)
    {
        if (content == null) return;
        var p = content.AnchoredPosition;
        if (horizontal) p.X = position.X;
        if (vertical) p.Y = position.Y;
        if (movementType == MovementType.Clamped)
        {
            var (min, max) = Bounds();
            p = Vector2.Clamp(p, min, max);
        }
        content.AnchoredPosition = p;
        Notify();
    }

    private void Notify()
    {
        if (content == null) return;
        var p = content.AnchoredPosition;
        if (p == m_LastPosition) return;
        m_LastPosition = p;
        m_OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || eventData.Button != InputButton.Left) return;
        m_Dragging = true;
        m_Velocity = Vector2.Zero;
        // from the press, so the content keeps under the finger across the drag threshold
        m_PointerStartLocal = ScreenToView(eventData.PressPosition);
        m_ContentStart = content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || content == null) return;
        var before = content.AnchoredPosition;
        var target = m_ContentStart + (ScreenToView(eventData.Position) - m_PointerStartLocal);
        if (movementType == MovementType.Elastic)
        {
            // past the bounds the content follows the pointer at a growing resistance
            var (min, max) = Bounds();
            target = new Vector2(Rubber(target.X, min.X, max.X), Rubber(target.Y, min.Y, max.Y));
        }
        SetContent(target);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) m_Velocity = (content.AnchoredPosition - before) / dt;
    }

    private float Rubber(float v, float min, float max)
    {
        float size = MathF.Max(1f, horizontal || vertical ? MathF.Max(ViewRect.Rect.Width, ViewRect.Rect.Height) : 1f);
        if (v < min) return min - RubberOffset(min - v, size);
        if (v > max) return max + RubberOffset(v - max, size);
        return v;
    }

    private static float RubberOffset(float overStretch, float size) => (1f - 1f / (overStretch * 0.55f / size + 1f)) * size;

    public void OnEndDrag(PointerEventData eventData)
    {
        m_Dragging = false;
        if (!inertia) m_Velocity = Vector2.Zero;
    }

    /// <summary>The glide and the spring back, in unscaled time.</summary>
    protected override void LateUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>Advances the glide and the spring back by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (content == null || m_Dragging || dt <= 0f) return;
        var p = content.AnchoredPosition;
        var (min, max) = Bounds();
        var next = p;
        if (inertia && m_Velocity != Vector2.Zero)
        {
            m_Velocity *= MathF.Pow(decelerationRate, dt);
            if (m_Velocity.LengthSquared() < 1f) m_Velocity = Vector2.Zero;
            next += m_Velocity * dt;
        }
        if (movementType == MovementType.Elastic)
        {
            var clamped = Vector2.Clamp(next, min, max);
            if (clamped != next)
            {
                // spring back within about <elasticity> seconds
                float k = elasticity > 0f ? MathF.Min(1f, dt / elasticity) : 1f;
                next += (clamped - next) * k;
                if (Vector2.DistanceSquared(next, clamped) < 0.01f) next = clamped;
                m_Velocity = Vector2.Zero;
            }
        }
        if (next != p) SetContent(next);
        else Notify();
    }
}
