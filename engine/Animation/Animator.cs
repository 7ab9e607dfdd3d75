using System.Numerics;

namespace Engine;

/// <summary>One state of an animator: a name and the clip it plays (none: the bones its other states move rest).</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>
/// A change of state when a bool parameter has a value: from the state <c>from</c> ("" for any state) to <c>to</c>,
/// cross-fading over <c>fade</c> seconds.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public string when = "";
    public bool value = true;
    public float fade;
}

/// <summary>
/// The animated object: the bones are the transforms below it. A graph made by game code sends its pose here
/// (<see cref="AnimationGraph.CreateOutput"/>); an animator that lists <see cref="states"/> plays them itself, by name
/// (<see cref="Play"/>) and through bool parameters that fire <see cref="transitions"/>. Switched off, nothing animates
/// its bones. <see cref="PostBlend"/> runs after each blend, where game code may override bones for the frame.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    /// <summary>Bool parameters the animator knows, all false at start.</summary>
    public List<string> bools = new();
    /// <summary>The state entered first; "" for the first state.</summary>
    public string defaultState = "";
    /// <summary>Rate of every clip the animator plays, its own states and graphs sent to it.</summary>
    public float speed = 1f;

    private readonly Dictionary<string, bool> m_Bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    // PERF: made with the animator, not at a role's first aim in play
    private readonly Transform?[] m_HumanBones = new Transform?[RigNames.Count];
    private AnimationGraph? m_StateGraph;
    private AnimationMixer? m_StateMixer;
    private int m_Current = -1, m_Previous = -1;
    private float m_Fade, m_FadeTime;

    /// <summary>Runs after the pose is written each animation step (the post-blend, or aiming, pass).</summary>
    public event Action<Animator>? PostBlend;

    /// <summary>An event of a state's clip: the state's name and the event. Only the animator's own states report here.</summary>
    public event Action<string, ClipEvent>? StateEvent;

    /// <summary>A state's clip reached its end (each round of a looping one).</summary>
    public event Action<string>? StateCompleted;

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>The name of the state playing, "" when none.</summary>
    public string CurrentState => m_Current >= 0 ? states[m_Current].name : "";

    /// <summary>Seconds into the current state's clip; 0 without one.</summary>
    public float StateTime => m_Current >= 0 && m_StateMixer?.GetInput(m_Current) is { } p ? p.Time : 0f;

    /// <summary>Share of the current state's clip played, 0 to 1 (a looping clip starts over at each round).</summary>
    public float StateNormalizedTime => m_Current >= 0 && m_StateMixer?.GetInput(m_Current) is { } p ? Math.Clamp(p.SampleTime / p.Clip.Length, 0f, 1f) : 0f;

    public bool IsInState(string name) => CurrentState == name;

    protected override void Awake()
    {
        for (int i = 0; i < bools.Count; i++) m_Bools.TryAdd(bools[i], false);
        BuildStates(defaultState);
    }

    /// <summary>Adds a state (for clips that arrive after the animator woke); the state playing stays.</summary>
    public void AddState(string stateName, AnimationClip? clip, float stateSpeed = 1f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (IndexOf(stateName) >= 0) throw new ArgumentException($"animator '{Name}' has a state \"{stateName}\" already", nameof(stateName));
        if (states.Count >= AnimationMixer.MaxInputs) throw new InvalidOperationException($"animator '{Name}' has {AnimationMixer.MaxInputs} states already");
        states.Add(new AnimatorState { name = stateName, clip = clip, speed = stateSpeed });
        if (m_gameObject != null && m_awoken) BuildStates(m_Current >= 0 ? states[m_Current].name : IndexOf(defaultState) >= 0 ? defaultState : "");
    }

    private void BuildStates(string enter)
    {
        m_StateGraph?.Destroy();
        m_StateGraph = null;
        m_StateMixer = null;
        m_Current = m_Previous = -1;
        m_Fade = 0f;
        if (states.Count == 0) return;
        m_StateGraph = new AnimationGraph(Name + " states");
        m_StateGraph.CreateOutput("output", this);
        m_StateMixer = m_StateGraph.CreateMixer(Math.Min(states.Count, AnimationMixer.MaxInputs));
        for (int i = 0; i < states.Count && i < AnimationMixer.MaxInputs; i++)
        {
            if (states[i].clip is not { } clip) continue;
            ClipPlayable p = m_StateGraph.CreateClip(clip);
            string state = states[i].name;
            p.EventReached = (_, e) => StateEvent?.Invoke(state, e);
            p.Completed = _ => StateCompleted?.Invoke(state);
            m_StateMixer.Connect(p, i, 0f);
        }
        int first = enter.Length > 0 ? IndexOf(enter) : 0;
        if (first < 0)
        {
            Log.Warning($"animator '{Name}' has no state \"{enter}\"; it starts in \"{states[0].name}\"", this);
            first = 0;
        }
        Enter(first, 0f);
        m_StateGraph.Play();
    }

    protected override void OnDestroy()
    {
        m_StateGraph?.Destroy();
        m_StateGraph = null;
    }

    /// <summary>Plays a state from its start, cross-fading over <paramref name="fade"/> seconds. The state already
    /// playing keeps going (so it may be asked for every frame) unless <paramref name="restart"/>. An unknown name is
    /// reported once and changes nothing.</summary>
    public void Play(string stateName, float fade = 0f, bool restart = false)
    {
        int i = IndexOf(stateName);
        if (i < 0)
        {
            WarnOnce("state " + stateName, $"animator '{Name}' has no state \"{stateName}\"");
            return;
        }
        if (i == m_Current && !restart) return;
        Enter(i, fade);
    }

    public void SetBool(string name, bool value)
    {
        if (!m_Bools.ContainsKey(name)) WarnOnce("bool " + name, $"animator '{Name}' has no bool parameter \"{name}\"; it is kept all the same");
        m_Bools[name] = value;
    }

    public bool GetBool(string name) => m_Bools.TryGetValue(name, out bool v) && v;

    /// <summary>A bone under the animator by path ("Bip001/Bip001 Pelvis"), or by a bare name anywhere below.</summary>
    public Transform? FindBone(string path)
    {
        Transform? t = Transform.Find(path);
        if (t == null && path.IndexOf('/') < 0) t = Transform.FindDeep(path);
        return t;
    }

    /// <summary>A humanoid bone by its rig name, looked up once.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        ref Transform? slot = ref m_HumanBones[(int)bone];
        if (slot == null || slot.IsGone()) slot = Transform.FindDeep(RigNames.Of(bone));
        return slot;
    }

    /// <summary>Sets a humanoid bone's local rotation; meant for the post-blend pass, after which nothing overwrites it
    /// until the next frame's blend.</summary>
    public void SetBoneLocalRotation(HumanBone bone, Quaternion rotation)
    {
        Transform? t = GetBoneTransform(bone);
        if (t != null) t.LocalRotation = rotation;
    }

    // PERF: looked up before any text is made: a skin that lacks a clip's bones meets them again at every bind
    private readonly HashSet<(string Clip, string Path)> m_MissingBones = new();

    internal void ReportMissingBone(AnimationClip clip, string path)
    {
        if (m_MissingBones.Add((clip.ClipName, path)))
            Log.Warning($"clip '{clip.ClipName}' names bone \"{path}\", which '{Name}' lacks; the rest of the clip plays", this);
    }

    internal void RunPostBlend()
    {
        Action<Animator>? hook = PostBlend;
        if (hook == null) return;
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, this, "post-blend pass");
        }
    }

    /// <summary>The state part of an animation step, for the animator's own graph: transitions, then the fade.</summary>
    internal void StepStates(float dt, AnimationGraph graph)
    {
        if (graph != m_StateGraph || m_StateMixer == null) return;
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition tr = transitions[i];
            if (tr.from.Length > 0 && (m_Current < 0 || states[m_Current].name != tr.from)) continue;
            if (GetBool(tr.when) != tr.value) continue;
            int to = IndexOf(tr.to);
            if (to < 0 || to == m_Current) continue;
            Enter(to, tr.fade);
            break;
        }
        if (m_Fade > 0f)
        {
            m_Fade = m_FadeTime > 0f ? m_Fade - dt * Math.Abs(speed) / m_FadeTime : 0f;
            if (m_Fade < 1e-4f) m_Fade = 0f; // no sliver of the old state left by rounding

            ApplyWeights();
        }
    }

    private void Enter(int index, float fade)
    {
        if (m_StateMixer == null) { m_Current = index; return; }
        if (index >= m_StateMixer.InputCount) return;
        m_Previous = m_Current >= 0 && m_Current != index ? m_Current : -1;
        m_Current = index;
        m_FadeTime = float.IsFinite(fade) ? Math.Max(0f, fade) : 0f;
        m_Fade = m_Previous >= 0 && m_FadeTime > 0f ? 1f : 0f;
        if (m_StateMixer.GetInput(index) is { } p)
        {
            p.Time = 0f;
            p.Speed = states[index].speed;
            p.Play();
        }
        ApplyWeights();
    }

    private void ApplyWeights()
    {
        AnimationMixer mixer = m_StateMixer!;
        for (int i = 0; i < mixer.InputCount; i++)
            mixer.SetInputWeight(i, i == m_Current ? 1f - m_Fade : i == m_Previous ? m_Fade : 0f);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) return i;
        return -1;
    }

    private void WarnOnce(string key, string message)
    {
        if (m_Warned.Add(key)) Log.Warning(message, this);
    }
}
