using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps the per-frame work of trails and particles and the lists the window host draws from. Joins the frame
/// driver's systems when the first effect is enabled (after a world reset too).
/// </summary>
internal sealed class EffectSystem : IFrameSystem
{
    public static readonly EffectSystem Instance = new();
    private bool m_added;

    public static void Ensure()
    {
        if (Instance.m_added) return;
        Instance.m_added = true;
        FrameDriver.AddSystem(Instance);
    }

    internal static void ResetAll()
    {
        Instance.m_added = false;
        LineRenderer.ResetAll();
        TrailRenderer.ResetAll();
        SpriteRenderer.ResetAll();
        ParticleSystem.ResetAll();
    }

    public void EarlyFrame() { }

    public void LateFrame()
    {
        float dt = Time.DeltaTime;
        var trails = TrailRenderer.Active;
        for (int i = 0; i < trails.Count; i++) trails[i].Step();
        // PERF: particles step from a list walked by index; a system that stops itself is removed by swap, so walk down
        var ps = ParticleSystem.Active;
        for (int i = ps.Count - 1; i >= 0; i--)
        {
            if (i >= ps.Count) continue;
            try { ps[i].Step(dt); }
            catch (Exception e) { Log.Exception(e, ps[i].GameObject, nameof(ParticleSystem)); }
        }
    }
}

/// <summary>Swap-remove list of enabled components, so enabling and disabling cost O(1).</summary>
internal sealed class ActiveList<T> where T : class
{
    private readonly List<T> m_items = new();
    private readonly Dictionary<T, int> m_index = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<T> Items => m_items;
    public int Count => m_items.Count;
    public T this[int i] => m_items[i];

    public void Add(T item)
    {
        if (m_index.ContainsKey(item)) return;
        m_index[item] = m_items.Count;
        m_items.Add(item);
    }

    public void Remove(T item)
    {
        if (!m_index.Remove(item, out int i)) return;
        int last = m_items.Count - 1;
        if (i != last)
        {
            m_items[i] = m_items[last];
            m_index[m_items[i]] = i;
        }
        m_items.RemoveAt(last);
    }

    public void Clear() { m_items.Clear(); m_index.Clear(); }
}

/// <summary>A polyline with widths and colours interpolated from its start to its end, drawn facing the camera.</summary>
public class LineRenderer : Renderer
{
    private static readonly ActiveList<LineRenderer> s_active = new();

    public Vector3[] Positions = [Vector3.Zero, new(0, 0, 1)];
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Points are world positions; otherwise they are in the object's local space.</summary>
    public bool UseWorldSpace = true;

    public static IReadOnlyList<LineRenderer> Active => s_active.Items;

    public int PositionCount
    {
        get => Positions.Length;
        set
        {
            value = Math.Max(0, value);
            if (value != Positions.Length) Array.Resize(ref Positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {Positions.Length}");
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)Positions.Length) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of a line of {Positions.Length}");
        return Positions[index];
    }

    /// <summary>Copies the points in; the count becomes theirs.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(Positions);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * t;
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override Bounds Bounds
    {
        get
        {
            if (Positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = WorldPosition(0), max = min;
            for (int i = 1; i < Positions.Length; i++)
            {
                var p = WorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float w = Math.Max(StartWidth, EndWidth) * 0.5f;
            return Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
        }
    }

    protected override void OnEnable() => s_active.Add(this);
    protected override void OnDisable() => s_active.Remove(this);
    internal static void ResetAll() => s_active.Clear();
}

/// <summary>
/// A ribbon left behind a moving object: a point is dropped each time the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds fall off. Points live in a
/// fixed ring of <see cref="MaxPoints"/>, so a playing trail allocates nothing.
/// </summary>
public class TrailRenderer : Renderer
{
    private static readonly ActiveList<TrailRenderer> s_active = new();

    /// <summary>Seconds a point stays.</summary>
    public float Time = 0.5f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;
    public int MaxPoints = 64;

    private Vector3[] m_points = [];
    private float[] m_born = [];
    private int m_head, m_count;

    public static IReadOnlyList<TrailRenderer> Active => s_active.Items;

    /// <summary>Points dropped and not yet fallen off (the object's current position is drawn as the newest too).</summary>
    public int PointCount => m_count;

    /// <summary>Point <paramref name="i"/>, 0 the oldest.</summary>
    public Vector3 GetPoint(int i)
    {
        if ((uint)i >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(i));
        return m_points[(m_head - m_count + 1 + i + m_points.Length) % m_points.Length];
    }

    /// <summary>Age in seconds of point <paramref name="i"/>, 0 the oldest.</summary>
    public float GetPointAge(int i)
    {
        if ((uint)i >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(i));
        return Engine.Time.GameTime - m_born[(m_head - m_count + 1 + i + m_born.Length) % m_born.Length];
    }

    /// <summary>Drops every point.</summary>
    public void Clear() => m_count = 0;

    public override Bounds Bounds
    {
        get
        {
            var p = Transform.Position;
            Vector3 min = p, max = p;
            for (int i = 0; i < m_count; i++)
            {
                var q = GetPoint(i);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
            float w = Math.Max(StartWidth, EndWidth) * 0.5f;
            return Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
        }
    }

    internal void Step()
    {
        float now = Engine.Time.GameTime;
        // fall off from the oldest end
        while (m_count > 0 && now - m_born[(m_head - m_count + 1 + m_born.Length) % m_born.Length] > Time) m_count--;
        if (!Emitting) return;
        var pos = Transform.Position;
        if (m_count > 0 && Vector3.DistanceSquared(pos, m_points[m_head]) < MinVertexDistance * MinVertexDistance) return;
        if (m_points.Length != Math.Max(2, MaxPoints))
        {
            m_points = new Vector3[Math.Max(2, MaxPoints)];
            m_born = new float[m_points.Length];
            m_count = 0;
        }
        m_head = (m_head + 1) % m_points.Length;
        m_points[m_head] = pos;
        m_born[m_head] = now;
        if (m_count < m_points.Length) m_count++;
    }

    protected override void OnEnable()
    {
        EffectSystem.Ensure();
        s_active.Add(this);
    }

    protected override void OnDisable() => s_active.Remove(this);
    internal static void ResetAll() => s_active.Clear();
}

/// <summary>A sprite in the world: a quad in the object's XY plane, sized by the sprite's pixels per unit.</summary>
public class SpriteRenderer : Renderer
{
    private static readonly ActiveList<SpriteRenderer> s_active = new();

    public Sprite? Sprite;
    public bool FlipX;
    public bool FlipY;

    public static IReadOnlyList<SpriteRenderer> Active => s_active.Items;

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size => Sprite == null ? Vector2.Zero : Sprite.Rect.Size / Sprite.PixelsPerUnit;

    public override Bounds Bounds
    {
        get
        {
            var s = Size;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var centre = new Vector3((0.5f - pivot.X) * s.X, (0.5f - pivot.Y) * s.Y, 0);
            return new Bounds(centre, new Vector3(s.X, s.Y, 0)).Transformed(Transform.LocalToWorld);
        }
    }

    protected override void OnEnable() => s_active.Add(this);
    protected override void OnDisable() => s_active.Remove(this);
    internal static void ResetAll() => s_active.Clear();
}
