using System.Numerics;

namespace Engine;

/// <summary>Told each object a particle of a system on the same object hits (once per particle and object).</summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}

/// <summary>Told when a system on the same object whose stop action is <see cref="ParticleStopAction.Callback"/> has stopped.</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}

/// <summary>What a particle's ray met.</summary>
public struct ParticleRayHit
{
    public GameObject Object;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>The world query particle collisions use (the physics ray cast once physics is in the world).</summary>
public interface IParticleCollisionQueries
{
    /// <summary>The first collider (triggers ignored) on a layer of <paramref name="layerMask"/> along the ray.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ParticleRayHit hit);
}

public enum ParticleStopAction { None, Disable, Destroy, Callback }

public enum ParticleSpace { Local, World }

/// <summary>
/// A particle emitter: particles leave the object's forward axis in a cone of <see cref="ConeAngle"/> degrees at a
/// rate per second and in a burst at the start of each cycle, live <see cref="StartLifetime"/> seconds and blend
/// their size and colour from start to end over their life. With <see cref="Collision"/> each particle casts its
/// step as a ray against <see cref="CollidesWith"/> and reports every object it hits once to the
/// <see cref="IParticleCollisionHandler"/> components on this object. Particles live in arrays of
/// <see cref="MaxParticles"/> made when the system first plays, so playing allocates nothing.
/// </summary>
public class ParticleSystem : Renderer
{
    private const int HitsPerParticle = 4;
    private static readonly ActiveList<ParticleSystem> s_active = new();

    private static IParticleCollisionQueries? s_queries;

    /// <summary>What particles collide against: the physics world's colliders unless replaced (tests); null restores it.</summary>
    public static IParticleCollisionQueries? Queries
    {
        get => s_queries ?? PhysicsQueries.Instance;
        set => s_queries = value;
    }

    /// <summary>Particle rays against the physics colliders, triggers ignored.</summary>
    private sealed class PhysicsQueries : IParticleCollisionQueries
    {
        public static readonly PhysicsQueries Instance = new();

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ParticleRayHit hit)
        {
            if (!Physics.Raycast(origin, direction, out var h, maxDistance, layerMask, QueryTriggerInteraction.Ignore))
            {
                hit = default;
                return false;
            }
            hit = new ParticleRayHit { Object = h.GameObject, Point = h.Point, Normal = h.Normal, Distance = h.Distance };
            return true;
        }
    }

    public float Duration = 1f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartLifetime = 1f;
    public float StartSpeed = 5f;
    public float StartSize = 0.2f;
    public float EndSize = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles at the start of each cycle.</summary>
    public int BurstCount;
    public int MaxParticles = 100;
    /// <summary>Half-angle of the emission cone around the forward axis, in degrees (0 = a straight jet).</summary>
    public float ConeAngle = 25f;
    public float GravityModifier;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    public bool Collision;
    public int CollidesWith = -1;
    /// <summary>A particle that hits something dies; otherwise it flies on and may hit more objects.</summary>
    public bool KillOnCollision = true;
    public ParticleStopAction StopAction;

    private Vector3[] m_pos = [], m_vel = [];
    private float[] m_age = [], m_life = [];
    private int[] m_hits = [];
    private byte[] m_hitCount = [];
    private int m_count;
    private bool m_playing, m_emitting;
    private float m_time, m_emitCarry;
    private uint m_rng;
    private readonly List<IParticleCollisionHandler> m_handlers = new(2);
    private readonly List<IParticleSystemStoppedHandler> m_stopHandlers = new(1);
    private bool m_handlersFound;

    public static IReadOnlyList<ParticleSystem> Active => s_active.Items;

    public bool IsPlaying => m_playing;
    public bool IsEmitting => m_emitting;
    public int ParticleCount => m_count;

    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive() => m_playing || m_count > 0;

    /// <summary>Position of live particle <paramref name="i"/> in world space.</summary>
    public Vector3 GetParticlePosition(int i)
    {
        if ((uint)i >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(i));
        return SimulationSpace == ParticleSpace.World ? m_pos[i] : Transform.TransformPoint(m_pos[i]);
    }

    /// <summary>Share of its life particle <paramref name="i"/> has lived (0..1).</summary>
    public float GetParticleLife(int i)
    {
        if ((uint)i >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(i));
        return m_life[i] > 0 ? Math.Clamp(m_age[i] / m_life[i], 0f, 1f) : 1f;
    }

    public float SizeAt(float life) => StartSize + (EndSize - StartSize) * life;
    public Color ColorAt(float life) => Color.Lerp(StartColor, EndColor, life);

    public void Play(bool withChildren = true)
    {
        Allocate();
        if (!m_playing)
        {
            m_playing = true;
            m_emitting = true;
            m_time = 0f;
            m_emitCarry = 0f;
            if (BurstCount > 0) Emit(BurstCount);
        }
        if (withChildren) ForChildren(static (c, _) => c.Play(false), false);
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        m_emitting = false;
        if (clear) m_count = 0;
        if (withChildren) ForChildren(static (c, cl) => c.Stop(false, cl), clear);
        if (m_count == 0) Finish();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        m_count = 0;
        if (withChildren) ForChildren(static (c, _) => c.Clear(false), false);
    }

    /// <summary>Emits <paramref name="count"/> particles now (as many as there is room for).</summary>
    public void Emit(int count)
    {
        Allocate();
        var t = Transform;
        var origin = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        var right = t.Right;
        float tan = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathEx.Deg2Rad);
        for (int n = 0; n < count && m_count < m_pos.Length; n++)
        {
            int i = m_count++;
            // a direction inside the cone: a random point of the disc at distance 1 along forward
            float a = Next() * MathF.PI * 2f, r = MathF.Sqrt(Next()) * tan;
            var dir = Vector3.Normalize(fwd + (right * MathF.Cos(a) + up * MathF.Sin(a)) * r);
            if (SimulationSpace == ParticleSpace.World)
            {
                m_pos[i] = origin;
                m_vel[i] = dir * StartSpeed;
            }
            else
            {
                m_pos[i] = Vector3.Zero;
                m_vel[i] = t.InverseTransformDirection(dir) * StartSpeed;
            }
            m_age[i] = 0f;
            m_life[i] = Math.Max(0.0001f, StartLifetime);
            m_hitCount[i] = 0;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (m_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = GetParticlePosition(0), max = min;
            for (int i = 1; i < m_count; i++)
            {
                var p = GetParticlePosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            float s = Math.Max(StartSize, EndSize) * 0.5f;
            return Bounds.FromMinMax(min - new Vector3(s), max + new Vector3(s));
        }
    }

    internal void Step(float dt)
    {
        if (!m_playing && m_count == 0) return;
        if (m_emitting)
        {
            m_time += dt;
            if (m_time >= Duration && Duration > 0)
            {
                if (Looping)
                {
                    m_time %= Duration;
                    if (BurstCount > 0) Emit(BurstCount);
                }
                else m_emitting = false;
            }
            if (m_emitting && EmissionRate > 0)
            {
                m_emitCarry += EmissionRate * dt;
                int n = (int)m_emitCarry;
                m_emitCarry -= n;
                if (n > 0) Emit(n);
            }
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        var queries = Collision ? Queries : null;
        for (int i = 0; i < m_count; i++)
        {
            m_age[i] += dt;
            if (m_age[i] >= m_life[i]) { Kill(i--); continue; }
            m_vel[i] += gravity * dt;
            var step = m_vel[i] * dt;
            if (queries != null && step.LengthSquared() > 0 && CollideStep(queries, i, step)) { i--; continue; }
            m_pos[i] += step;
        }
        if (!m_emitting && m_count == 0 && m_playing) Finish();
    }

    /// <summary>Casts particle <paramref name="i"/>'s step; true when the particle died on a hit.</summary>
    private bool CollideStep(IParticleCollisionQueries queries, int i, Vector3 step)
    {
        var from = SimulationSpace == ParticleSpace.World ? m_pos[i] : Transform.TransformPoint(m_pos[i]);
        var worldStep = SimulationSpace == ParticleSpace.World ? step : Transform.TransformDirection(step);
        float len = worldStep.Length();
        if (!queries.Raycast(from, worldStep / len, len, CollidesWith, out var hit) || hit.Object.IsGone()) return false;
        int id = hit.Object.InstanceId;
        int baseAt = i * HitsPerParticle;
        bool seen = false;
        for (int k = 0; k < m_hitCount[i]; k++) if (m_hits[baseAt + k] == id) { seen = true; break; }
        if (!seen)
        {
            if (m_hitCount[i] < HitsPerParticle) m_hits[baseAt + m_hitCount[i]++] = id;
            else m_hits[baseAt + HitsPerParticle - 1] = id;
            Report(hit.Object);
        }
        if (KillOnCollision) { Kill(i); return true; }
        return false;
    }

    private void Report(GameObject other)
    {
        FindHandlers();
        for (int h = 0; h < m_handlers.Count; h++)
        {
            try { m_handlers[h].OnParticleCollision(other); }
            catch (Exception e) { Log.Exception(e, GameObject, "OnParticleCollision"); }
        }
    }

    private void FindHandlers()
    {
        if (m_handlersFound) return;
        m_handlersFound = true;
        GameObject.GetComponents(m_handlers);
        GameObject.GetComponents(m_stopHandlers);
    }

    private void Kill(int i)
    {
        int last = --m_count;
        if (i == last) return;
        m_pos[i] = m_pos[last]; m_vel[i] = m_vel[last]; m_age[i] = m_age[last]; m_life[i] = m_life[last];
        m_hitCount[i] = m_hitCount[last];
        Array.Copy(m_hits, last * HitsPerParticle, m_hits, i * HitsPerParticle, HitsPerParticle);
    }

    private void Finish()
    {
        if (!m_playing) return;
        m_playing = false;
        m_emitting = false;
        // called with no particle left: the buffers are free for the next system that plays
        if (m_count == 0) GiveBack();
        switch (StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
            case ParticleStopAction.Callback:
                FindHandlers();
                for (int h = 0; h < m_stopHandlers.Count; h++)
                {
                    try { m_stopHandlers[h].OnParticleSystemStopped(); }
                    catch (Exception e) { Log.Exception(e, GameObject, "OnParticleSystemStopped"); }
                }
                break;
        }
    }

    private void Allocate()
    {
        int max = Math.Clamp(MaxParticles, 1, 100_000);
        if (m_pos.Length == max) return;
        GiveBack();
        // PERF: buffers of a system that finished go back to a pool by size, so effects playing one after another
        // (a fight's hits and pick-ups) reuse them instead of each instance making its own at its first play
        var spare = Spares(max);
        var held = spare.Count > 0 ? spare.Pop() : new Buffers(max);
        m_held = held;
        m_pos = held.Pos; m_vel = held.Vel; m_age = held.Age; m_life = held.Life; m_hits = held.Hits; m_hitCount = held.HitCount;
        m_count = 0;
        if (m_rng == 0) m_rng = (uint)(InstanceId * 2654435761u) | 1u;
    }

    /// <summary>
    /// Adds a spare set of buffers of this system's size to the pool (up to <see cref="SparesPerSize"/> of a size), for
    /// an effect made ahead of need: its first play, and those of effects of its size playing at the same time, then
    /// take a spare instead of making one. What the systems do is the same.
    /// </summary>
    public void ReserveSpare()
    {
        int max = Math.Clamp(MaxParticles, 1, 100_000);
        var spare = Spares(max);
        if (spare.Count < SparesPerSize) spare.Push(new Buffers(max));
    }

    /// <summary>Most spare buffer sets <see cref="ReserveSpare"/> keeps of one size.</summary>
    public const int SparesPerSize = 24;

    private const int SpareStackRoom = 64;

    /// <summary>Returns the buffers to the pool (no live particle reads them any more).</summary>
    private void GiveBack()
    {
        var held = m_held;
        if (held == null) return;
        m_held = null;
        m_pos = m_vel = [];
        m_age = m_life = [];
        m_hits = [];
        m_hitCount = [];
        Spares(held.Pos.Length).Push(held);
    }

    /// <summary>The spare buffer sets of systems of <paramref name="size"/> particles.</summary>
    private static Stack<Buffers> Spares(int size)
    {
        var spare = t_spare ??= new Dictionary<int, Stack<Buffers>>();
        // PERF: room for every set of a size a busy fight gives back, so a give-back in play grows no stack
        if (!spare.TryGetValue(size, out var stack)) spare[size] = stack = new Stack<Buffers>(SpareStackRoom);
        return stack;
    }

    private sealed class Buffers(int max)
    {
        public readonly Vector3[] Pos = new Vector3[max], Vel = new Vector3[max];
        public readonly float[] Age = new float[max], Life = new float[max];
        public readonly int[] Hits = new int[max * HitsPerParticle];
        public readonly byte[] HitCount = new byte[max];
    }

    // per thread, as test worlds run side by side
    [ThreadStatic] private static Dictionary<int, Stack<Buffers>>? t_spare;
    private Buffers? m_held;

    private float Next()
    {
        // xorshift32: cheap, no allocation, the same sequence for the same system every run
        uint x = m_rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void ForChildren(Action<ParticleSystem, bool> act, bool arg)
    {
        // PERF: scratch lists shared by every system (a call made from inside one takes the next), so a pooled
        // effect's first play grows no list of its own
        var lists = t_childLists ??= new List<List<ParticleSystem>>();
        int depth = t_childDepth++;
        if (depth == lists.Count) lists.Add(new List<ParticleSystem>(16));
        var children = lists[depth];
        try
        {
            children.Clear();
            GameObject.GetComponentsInChildren(children, true);
            for (int i = 0; i < children.Count; i++)
                if (!ReferenceEquals(children[i], this)) act(children[i], arg);
        }
        finally
        {
            children.Clear();
            t_childDepth--;
        }
    }

    // per thread, as test worlds run side by side
    [ThreadStatic] private static List<List<ParticleSystem>>? t_childLists;
    [ThreadStatic] private static int t_childDepth;

    protected override void OnEnable()
    {
        EffectSystem.Ensure();
        s_active.Add(this);
    }

    protected override void Start()
    {
        if (PlayOnAwake && !m_playing) Play(false);
    }

    protected override void OnDisable()
    {
        s_active.Remove(this);
        m_count = 0;
        m_playing = m_emitting = false;
        GiveBack();
    }

    internal static void ResetAll()
    {
        s_active.Clear();
        t_spare?.Clear();
    }
}
