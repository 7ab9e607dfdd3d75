using System.Numerics;

namespace Engine;

/// <summary>
/// An animation graph: clip playables feeding one mixer, whose blended pose goes to the bones under an
/// <see cref="Animator"/> (the graph's output). While playing, the frame's animation step (after Update and routines,
/// before LateUpdate) advances every connected clip, reports their events and completions, writes the blended pose into
/// the bone transforms and then runs the animator's post-blend hook, where game code may override bones for the frame.
/// Evaluated only while the animator is enabled and active.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<ClipPlayable> m_Clips = new();
    private AnimationMixer? m_Mixer;
    private Animator? m_Animator;
    private bool m_NeedsBind = true;
    private Transform? m_BoundRig;

    // bone table, filled when clips are bound to the rig
    private readonly List<Transform> m_Bones = new();
    private readonly Dictionary<Transform, int> m_BoneIndex = new();
    private Quaternion[] m_RestRot = Array.Empty<Quaternion>();
    private Vector3[] m_RestPos = Array.Empty<Vector3>();
    private Vector4[] m_RotSum = Array.Empty<Vector4>();
    private float[] m_RotW = Array.Empty<float>();
    private Vector3[] m_PosSum = Array.Empty<Vector3>();
    private float[] m_PosW = Array.Empty<float>();
    private bool[] m_KeysRot = Array.Empty<bool>();
    private bool[] m_KeysPos = Array.Empty<bool>();

    // PERF: room for the events of a frame, so a clip's first events do not grow it in play
    private readonly List<(ClipPlayable Playable, int Event)> m_Pending = new(8);

    public AnimationGraph(string name)
    {
        Name = name ?? "";
    }

    /// <summary>For inspection only.</summary>
    public string Name { get; }
    public bool IsValid { get; private set; } = true;
    public bool IsPlaying { get; private set; }
    public string OutputName { get; private set; } = "";
    public Animator? Animator => m_Animator;
    public AnimationMixer? Mixer => m_Mixer;

    /// <summary>Sends the graph's pose to the bones under <paramref name="animator"/>.</summary>
    public void CreateOutput(string name, Animator animator)
    {
        ThrowIfInvalid();
        ArgumentNullException.ThrowIfNull(animator);
        OutputName = name ?? "";
        m_Animator = animator;
        MarkRebind();
        // PERF: the bone table sized for the rig now, so the first bind (the role's first frame in play) grows nothing
        int bones = CountBelow(animator.Transform);
        m_Bones.EnsureCapacity(bones);
        m_BoneIndex.EnsureCapacity(bones);
        Grow(bones);
    }

    /// <summary>The graph's mixer, with <paramref name="inputCount"/> inputs (at most 100); a graph has one.</summary>
    public AnimationMixer CreateMixer(int inputCount)
    {
        ThrowIfInvalid();
        if (m_Mixer != null) throw new InvalidOperationException($"graph '{Name}' has a mixer already");
        m_Mixer = new AnimationMixer(this, inputCount);
        return m_Mixer;
    }

    public ClipPlayable CreateClip(AnimationClip clip)
    {
        ThrowIfInvalid();
        ArgumentNullException.ThrowIfNull(clip);
        var p = new ClipPlayable(this, clip);
        m_Clips.Add(p);
        return p;
    }

    public void Play()
    {
        ThrowIfInvalid();
        if (IsPlaying) return;
        IsPlaying = true;
        AnimationSystem.Add(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        AnimationSystem.Remove(this);
    }

    /// <summary>Stops the graph and destroys its playables; the bones keep their last pose.</summary>
    public void Destroy()
    {
        if (!IsValid) return;
        Stop();
        for (int i = m_Clips.Count - 1; i >= 0; i--) m_Clips[i].Destroy();
        m_Clips.Clear();
        m_Pending.Clear();
        IsValid = false;
        m_Animator = null;
    }

    internal void Forget(ClipPlayable p)
    {
        m_Clips.Remove(p);
        m_Mixer?.Forget(p);
    }

    internal void MarkRebind() => m_NeedsBind = true;

    internal void QueueEvent(ClipPlayable p, int eventIndex) => m_Pending.Add((p, eventIndex));

    internal void QueueCompletion(ClipPlayable p) => m_Pending.Add((p, -1));

    /// <summary>One animation step. False when the graph cannot run any more (destroyed, or its animator is gone).</summary>
    internal bool Evaluate(float dt)
    {
        if (!IsValid) return false;
        Animator? animator = m_Animator;
        if (animator is null) return true; // no output yet
        if (animator.IsGone()) return false;
        if (!animator.IsActiveAndEnabled) return true;

        animator.StepStates(dt, this);
        AnimationMixer? mixer = m_Mixer;
        if (mixer == null) return true;
        if (m_NeedsBind) Bind(animator);

        dt *= animator.Speed;
        ClipPlayable?[] inputs = mixer.Inputs;
        float[] weights = mixer.Weights;
        for (int i = 0; i < inputs.Length; i++) inputs[i]?.Advance(dt, weights[i] > 0f);
        Report();
        if (!IsValid || m_Animator != animator || !animator.IsActiveAndEnabled) return IsValid;
        if (m_NeedsBind) Bind(animator); // a callback connected another clip
        Blend(inputs, weights);
        animator.RunPostBlend();
        return true;
    }

    private void Report()
    {
        // PERF: callbacks run after every input advanced, from a reused list, so a callback may rewire the mixer safely
        for (int i = 0; i < m_Pending.Count; i++)
        {
            (ClipPlayable p, int e) = m_Pending[i];
            if (!p.IsValid) continue;
            try
            {
                if (e >= 0) p.EventReached?.Invoke(p, p.Clip.Events[e]);
                else p.Completed?.Invoke(p);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, m_Animator, $"animation callback of {p.Clip}");
            }
            if (!IsValid) break;
        }
        m_Pending.Clear();
    }

    private void Blend(ClipPlayable?[] inputs, float[] weights)
    {
        int n = m_Bones.Count;
        if (n == 0) return;
        Array.Clear(m_RotSum, 0, n);
        Array.Clear(m_RotW, 0, n);
        Array.Clear(m_PosSum, 0, n);
        Array.Clear(m_PosW, 0, n);
        for (int i = 0; i < inputs.Length; i++)
        {
            ClipPlayable? p = inputs[i];
            float w = weights[i];
            if (p == null || w <= 0f) continue;
            BoneCurve[] curves = p.Clip.Curves;
            int[] slots = p.m_BoneSlots;
            float t = p.SampleTime;
            for (int c = 0; c < curves.Length; c++)
            {
                int s = slots[c];
                if (s < 0) continue;
                BoneCurve curve = curves[c];
                if (curve.HasRotation)
                {
                    Quaternion q = curve.SampleRotation(t);
                    // same hemisphere as the rest pose, so opposite signs of one rotation do not cancel
                    if (Quaternion.Dot(q, m_RestRot[s]) < 0f) q = -q;
                    m_RotSum[s] += new Vector4(q.X, q.Y, q.Z, q.W) * w;
                    m_RotW[s] += w;
                }
                if (curve.HasPosition)
                {
                    m_PosSum[s] += curve.SamplePosition(t) * w;
                    m_PosW[s] += w;
                }
            }
        }
        for (int s = 0; s < n; s++)
        {
            Transform bone = m_Bones[s];
            if (bone.IsGone()) continue;
            if (m_KeysRot[s])
            {
                Vector4 sum = m_RotSum[s];
                float w = m_RotW[s];
                if (w < 1f)
                {
                    Quaternion r = m_RestRot[s];
                    sum += new Vector4(r.X, r.Y, r.Z, r.W) * (1f - w);
                }
                if (sum.LengthSquared() > 1e-12f) bone.LocalRotation = new Quaternion(sum.X, sum.Y, sum.Z, sum.W);
            }
            if (m_KeysPos[s])
            {
                float w = m_PosW[s];
                bone.LocalPosition = w >= 1f ? m_PosSum[s] / w : m_PosSum[s] + m_RestPos[s] * (1f - w);
            }
        }
    }

    /// <summary>Finds the bones of every clip under the animator; a bone the rig lacks is reported once per clip.</summary>
    private void Bind(Animator animator)
    {
        m_NeedsBind = false;
        Transform rig = animator.Transform;
        if (m_BoundRig != rig)
        {
            ClearBones();
            m_BoundRig = rig;
        }
        for (int i = 0; i < m_Clips.Count; i++)
        {
            ClipPlayable p = m_Clips[i];
            if (p.m_BoundRig == rig) continue;
            BoneCurve[] curves = p.Clip.Curves;
            // every slot is written below, so a rebind (another skin) keeps the clip's array
            var slots = p.m_BoneSlots.Length == curves.Length ? p.m_BoneSlots : new int[curves.Length];
            for (int c = 0; c < curves.Length; c++)
            {
                Transform? bone = animator.FindBone(curves[c].Path);
                if (bone == null)
                {
                    slots[c] = -1;
                    animator.ReportMissingBone(p.Clip, curves[c].Path);
                    continue;
                }
                if (!m_BoneIndex.TryGetValue(bone, out int s))
                {
                    s = m_Bones.Count;
                    m_Bones.Add(bone);
                    m_BoneIndex.Add(bone, s);
                    Grow(s + 1);
                    m_RestRot[s] = bone.LocalRotation;
                    m_RestPos[s] = bone.LocalPosition;
                }
                slots[c] = s;
                if (curves[c].HasRotation) m_KeysRot[s] = true;
                if (curves[c].HasPosition) m_KeysPos[s] = true;
            }
            p.m_BoneSlots = slots;
            p.m_BoundRig = rig;
        }
    }

    private static int CountBelow(Transform t)
    {
        int n = t.ChildCount;
        for (int i = 0; i < t.ChildCount; i++) n += CountBelow(t.GetChild(i));
        return n;
    }

    private void ClearBones()
    {
        m_Bones.Clear();
        m_BoneIndex.Clear();
        Array.Clear(m_KeysRot);
        Array.Clear(m_KeysPos);
        for (int i = 0; i < m_Clips.Count; i++) m_Clips[i].m_BoundRig = null;
    }

    private void Grow(int count)
    {
        if (m_RestRot.Length >= count) return;
        int size = Math.Max(count, Math.Max(8, m_RestRot.Length * 2));
        Array.Resize(ref m_RestRot, size);
        Array.Resize(ref m_RestPos, size);
        Array.Resize(ref m_RotSum, size);
        Array.Resize(ref m_RotW, size);
        Array.Resize(ref m_PosSum, size);
        Array.Resize(ref m_PosW, size);
        Array.Resize(ref m_KeysRot, size);
        Array.Resize(ref m_KeysPos, size);
    }

    private void ThrowIfInvalid()
    {
        if (!IsValid) throw new InvalidOperationException($"graph '{Name}' was destroyed");
    }
}
