namespace Engine;

/// <summary>
/// One clip playing in a graph: its own time, speed and play state. Connected to a mixer input it adds its pose with the
/// input's weight. Events of the clip are reported when its time passes them while the input's weight is above 0; the
/// completion when the time reaches the clip's end (each wrap for a looping clip, once for a held one), after the events
/// up to the end, so an event is always reported before the completion it precedes.
/// </summary>
public sealed class ClipPlayable
{
    // Guards against a huge frame time reporting thousands of wraps of a short clip.
    private const int MaxWrapsPerStep = 4;

    private float m_Time;
    private bool m_FromStart = true;
    private bool m_Done;

    internal ClipPlayable(AnimationGraph graph, AnimationClip clip)
    {
        Graph = graph;
        Clip = clip;
        // PERF: made with the playable (as its skin arrives), filled when it is bound (its first frame in play)
        m_BoneSlots = clip.Curves.Length > 0 ? new int[clip.Curves.Length] : Array.Empty<int>();
    }

    public AnimationGraph Graph { get; }
    public AnimationClip Clip { get; }
    public bool IsValid { get; private set; } = true;

    /// <summary>Playback rate; 1 is the clip's own pace. Read back by game code (the play procedure's joystick speed).</summary>
    public float Speed
    {
        get => m_Speed;
        set => m_Speed = float.IsFinite(value) ? value : 0f;
    }

    private float m_Speed = 1f;

    public bool IsPlaying { get; private set; } = true;

    /// <summary>Local time in seconds (within the length for a looping clip). Setting it reports events from there on.</summary>
    public float Time
    {
        get => m_Time;
        set
        {
            m_Time = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            m_FromStart = true;
            m_Done = !Clip.IsLooping && m_Time >= Clip.Length;
        }
    }

    /// <summary>A held (not looping) clip that has reached its end.</summary>
    public bool IsDone => m_Done;

    /// <summary>Called with the event, on the main thread during the frame's animation step.</summary>
    public Action<ClipPlayable, ClipEvent>? EventReached { get; set; }

    /// <summary>Called when the clip reaches its end, after its events up to the end.</summary>
    public Action<ClipPlayable>? Completed { get; set; }

    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;

    /// <summary>Disconnects the playable from its mixer; it is no longer evaluated.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        Graph.Forget(this);
        IsValid = false;
        EventReached = null;
        Completed = null;
    }

    /// <summary>The time the pose is taken at.</summary>
    internal float SampleTime => Clip.IsLooping ? m_Time : Math.Min(m_Time, Clip.Length);

    // Per-curve bone slot in the graph's bone table, -1 for a bone the rig lacks.
    internal int[] m_BoneSlots = Array.Empty<int>();
    internal Transform? m_BoundRig;

    /// <summary>Advances time; events and completions due are queued on the graph (reported after every input moved).</summary>
    internal void Advance(float dt, bool report)
    {
        float step = dt * m_Speed;
        if (!IsPlaying || !(dt > 0f) || step == 0f || !float.IsFinite(step)) return;
        float len = Clip.Length;
        if (step < 0f)
        {
            // backwards: no events, wrap or stop at the start
            float back = m_Time + step;
            m_Time = Clip.IsLooping ? ((back % len) + len) % len : Math.Max(0f, back);
            m_Done = false;
            m_FromStart = false;
            return;
        }
        if (m_Done) return;
        float prev = m_Time;
        float next = prev + step;
        bool fromStart = m_FromStart;
        m_FromStart = false;
        if (Clip.IsLooping)
        {
            int wraps = 0;
            while (next >= len)
            {
                if (report && wraps < MaxWrapsPerStep)
                {
                    QueueEvents(prev, len, fromStart);
                    Graph.QueueCompletion(this);
                }
                wraps++;
                next -= len;
                prev = 0f;
                fromStart = true;
                if (wraps > MaxWrapsPerStep) next %= len;
            }
            if (report) QueueEvents(prev, next, fromStart);
            m_Time = next;
        }
        else if (next >= len)
        {
            if (report)
            {
                QueueEvents(prev, len, fromStart);
                Graph.QueueCompletion(this);
            }
            m_Time = len;
            m_Done = true;
        }
        else
        {
            if (report) QueueEvents(prev, next, fromStart);
            m_Time = next;
        }
    }

    // Events in (from, to], and at from itself when the time has just been set there.
    private void QueueEvents(float from, float to, bool includeFrom)
    {
        ClipEvent[] events = Clip.Events;
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if (t > to) break;
            if (t > from || (includeFrom && t >= from)) Graph.QueueEvent(this, i);
        }
    }
}
