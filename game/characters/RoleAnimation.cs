using Engine;
using Kalmir.DataTable;
using static Kalmir.MyCommonEnum;

namespace Kalmir;

/// <summary>One animation row of a role's group: its mixer input, its clip once loaded, its fade and speed.</summary>
public sealed class RoleAnimInfo
{
    public int Id;
    /// <summary>Mixer input = position of the row in its group.</summary>
    public int Index;
    public ClipPlayable? CurrPlayable;
    public DTRoleAnimation CurrRoleAnimationData;
    public float LastUseTime;
    public bool IsLoad;
    /// <summary>The slot asked for last.</summary>
    public bool IsPlaying;
    public float MixSpeed;
    public float CutInAdvance;
    /// <summary>Playback speed; 0 or less keeps the input's speed.</summary>
    public float AnimSpeed;
}

/// <summary>
/// A role's own animation graph: one mixer of 100 inputs, one input per animation row of the role's group, clips
/// loaded at once or on first use, and a linear cross-fade from the previous input to the new one at the new slot's
/// <see cref="RoleAnimInfo.MixSpeed"/> per second. Rebuilt at every skin load.
/// </summary>
public sealed class RoleAnimation
{
    public const int None = -999;
    public const int MixerInputs = 100;

    public AnimationGraph? m_PlayableGraph;
    public AnimationMixer? m_AnimationMixerPlayable;
    public Animator? m_Animator;
    public readonly Dictionary<int, RoleAnimInfo> m_RoleAnimInfoDic = new();
    public readonly Dictionary<string, AnimationClip> m_AnimationClipDic = new(StringComparer.Ordinal);
    public int m_ThePreviousId = None;
    public int m_CurrentId = None;
    /// <summary>Weight of the previous input while a fade runs.</summary>
    public float m_Mix;
    public float m_CurrentMixSpeed;

    // slots in input order, for the reset walk (PERF: no dictionary walk per play)
    private readonly List<RoleAnimInfo> m_Slots = new();

    /// <summary>
    /// Loads a clip by its full asset path and calls back on the main thread with it (null when it is not a clip).
    /// The resource loader's role category unless a test sets another.
    /// </summary>
    public BaseAction<string, BaseAction<AnimationClip?>> ClipLoader { get; set; } = LoadFromContent;

    public int SlotCount => m_Slots.Count;

    public RoleAnimInfo? GetSlot(int animId) => m_RoleAnimInfoDic.TryGetValue(animId, out var s) ? s : null;

    /// <summary>Graph build at the arrival of a skin: the previous graph goes, a new one sends its pose to the skin's animator.</summary>
    public void Build(string graphName, Animator animator, int animGroupId)
    {
        if (m_PlayableGraph is { IsValid: true }) m_PlayableGraph.Destroy();
        m_Animator = animator;
        m_PlayableGraph = new AnimationGraph(graphName);
        m_PlayableGraph.CreateOutput("output", animator);
        CreateMixerPlayable();
        LoadInitRoleAnimations(animGroupId);
    }

    public void CreateMixerPlayable()
    {
        m_AnimationMixerPlayable = m_PlayableGraph!.CreateMixer(MixerInputs);
    }

    /// <summary>The skin went: the next skin starts without a fade.</summary>
    public void OnSkinUnloaded()
    {
        m_ThePreviousId = None;
        m_CurrentId = None;
    }

    /// <summary>The graph goes with its role.</summary>
    public void Destroy()
    {
        if (m_PlayableGraph is { IsValid: true }) m_PlayableGraph.Destroy();
        m_PlayableGraph = null;
        m_AnimationMixerPlayable = null;
        m_RoleAnimInfoDic.Clear();
        m_Slots.Clear();
    }

    public void LoadInitRoleAnimations(int animGroupId)
    {
        m_RoleAnimInfoDic.Clear();
        m_Slots.Clear();
        var rows = default(DTRoleAnimationList).GetListByGroupId(animGroupId);
        // the group list is shared by every caller: take what is needed before loading anything
        int n = Math.Min(rows.Count, MixerInputs);
        for (int i = 0; i < n; i++)
        {
            var row = rows[i];
            if (m_RoleAnimInfoDic.ContainsKey(row.Id)) continue;
            var slot = new RoleAnimInfo
            {
                Id = row.Id, Index = i, CurrRoleAnimationData = row,
                MixSpeed = row.MixSpeed, CutInAdvance = row.CutInAdvance, AnimSpeed = row.AnimSpeed,
            };
            m_RoleAnimInfoDic[row.Id] = slot;
            m_Slots.Add(slot);
        }
        for (int i = 0; i < m_Slots.Count; i++)
            if (m_Slots[i].CurrRoleAnimationData.InitLoad == 1) LoadRoleAnimation(m_Slots[i].CurrRoleAnimationData, null);
    }

    public void LoadRoleAnimation(DTRoleAnimation roleAnimation, BaseAction<RoleAnimInfo>? onComplete)
    {
        var graph = m_PlayableGraph;
        string path = roleAnimation.AnimPath ?? "";
        int id = roleAnimation.Id;
        ClipLoader(GameUtil.GetRoleAnimationPath(path), clip =>
        {
            // a clip that arrives after its skin (and graph) went is of no use to the new one
            if (graph == null || !graph.IsValid || !ReferenceEquals(graph, m_PlayableGraph)) return;
            if (clip == null) return;
            m_AnimationClipDic[path] = clip;
            if (!m_RoleAnimInfoDic.TryGetValue(id, out var slot)) return;
            if (!slot.IsLoad)
            {
                var playable = graph.CreateClip(clip);
                slot.IsLoad = true;
                slot.LastUseTime = 0f;
                slot.CurrPlayable = playable;
                m_AnimationMixerPlayable!.Connect(playable, slot.Index, 0f);
            }
            onComplete?.Invoke(slot);
        });
    }

    /// <summary>Plays a slot by animation id; the slot (or null) is handed back also while it still loads.</summary>
    public RoleAnimInfo? PlayAnimByAnimId(int animId)
    {
        for (int i = 0; i < m_Slots.Count; i++) m_Slots[i].IsPlaying = false;
        if (!m_RoleAnimInfoDic.TryGetValue(animId, out var slot)) return null;
        slot.LastUseTime = Time.GameTime;
        slot.IsPlaying = true;
        if (slot.IsLoad) PlayAnim(slot);
        else LoadRoleAnimation(slot.CurrRoleAnimationData, m_PlayWhenStillWanted ??= PlayWhenStillWanted);
        return slot;
    }

    private BaseAction<RoleAnimInfo>? m_PlayWhenStillWanted;

    // A clip that arrives after the role asked for another one stays silent.
    private void PlayWhenStillWanted(RoleAnimInfo slot)
    {
        if (slot.IsPlaying) PlayAnim(slot);
    }

    /// <summary>
    /// The slot of a category in the category row: the attack at <paramref name="attackAniIndex"/> (the held weapon's);
    /// Die plays nothing (the animator is switched off by the caller).
    /// </summary>
    public RoleAnimInfo? PlayAnimByAnimCategory(RoleAnimCategory category, DTRoleAnimCategory row, int attackAniIndex)
    {
        int id;
        switch (category)
        {
            case RoleAnimCategory.Walk: id = row.WalkAnimId; break;
            case RoleAnimCategory.Run: id = row.RunAnimId; break;
            case RoleAnimCategory.Die:
                if (m_Animator != null) m_Animator.Enabled = false;
                return null;
            case RoleAnimCategory.Attack:
                id = attackAniIndex >= 0 && attackAniIndex < row.AttackLength ? row.Attack(attackAniIndex) : 0;
                break;
            case RoleAnimCategory.Injury: id = row.InjuryAnimId; break;
            case RoleAnimCategory.TurnBack: id = row.TurnBackId; break;
            case RoleAnimCategory.Squat: id = row.SquatAnimId; break;
            case RoleAnimCategory.PrepareToAttack: id = row.PrepareToAttack; break;
            case RoleAnimCategory.RetractAttack: id = row.RetractAttack; break;
            case RoleAnimCategory.BossTurnLeft: id = row.BossTurnLeft; break;
            case RoleAnimCategory.BossTurnRight: id = row.BossTurnRight; break;
            default: id = row.IdleNormalAnimId; break;
        }
        return PlayAnimByAnimId(id);
    }

    /// <summary>Starts a loaded slot from time 0; it fades in from the current input at its mix speed.</summary>
    public void PlayAnim(RoleAnimInfo slot)
    {
        var graph = m_PlayableGraph;
        var mixer = m_AnimationMixerPlayable;
        if (graph == null || !graph.IsValid || mixer == null) return;
        int i = slot.Index;
        if (m_ThePreviousId == None)
        {
            m_ThePreviousId = m_CurrentId = i;
            graph.Play();
            ResetInputs(mixer, slot);
            return;
        }
        m_ThePreviousId = m_CurrentId;
        ResetInputs(mixer, slot);
        int old = m_CurrentId;
        m_CurrentId = i;
        m_CurrentMixSpeed = slot.MixSpeed;
        if (i != old) m_Mix = 1f;
    }

    private void ResetInputs(AnimationMixer mixer, RoleAnimInfo slot)
    {
        int n = m_Slots.Count;
        for (int k = 0; k < n; k++) mixer.SetInputWeight(k, k == m_ThePreviousId ? 1f : 0f);
        var p = mixer.GetInput(slot.Index);
        if (p == null) return;
        if (slot.AnimSpeed > 0f) p.Speed = slot.AnimSpeed;
        p.Time = 0f;
        p.Play();
    }

    /// <summary>Once per frame: the fade moves by frame time x mix speed.</summary>
    public void UpdateMix(float deltaTime)
    {
        if (m_Mix <= 0f) return;
        var mixer = m_AnimationMixerPlayable;
        m_Mix = MathF.Max(0f, m_Mix - deltaTime * m_CurrentMixSpeed);
        if (mixer == null) return;
        if ((uint)m_ThePreviousId < (uint)mixer.InputCount) mixer.SetInputWeight(m_ThePreviousId, m_Mix);
        if ((uint)m_CurrentId < (uint)mixer.InputCount) mixer.SetInputWeight(m_CurrentId, 1f - m_Mix);
    }

    /// <summary>The playable of the current input, or null.</summary>
    public ClipPlayable? CurrentPlayable
        => m_AnimationMixerPlayable != null && (uint)m_CurrentId < (uint)m_AnimationMixerPlayable.InputCount ? m_AnimationMixerPlayable.GetInput(m_CurrentId) : null;

    private static void LoadFromContent(string path, BaseAction<AnimationClip?> done)
    {
        var resource = GameEntry.Resource;
        if (resource == null)
        {
            done(null);
            return;
        }
        resource.ResourceLoaderManager.LoadMainAsset(AssetCategory.RolePrefab, path, entity => done(entity?.Target as AnimationClip));
    }
}
