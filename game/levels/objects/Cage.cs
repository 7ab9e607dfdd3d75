using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A cage holding a hostage: the agent's touch frees the hostage, who joins the agent's followers, and one second
/// later the cage sinks 5 units into the floor. The hostage's spawn point defaults to the one among the cage's
/// children.
/// </summary>
public class Cage : Behaviour, ITriggerHandler, IUpdateComponent
{
    public Animator? m_Animator;
    public EnemySpawnPoint? HostageSpawn;
    public bool _IsRescue;
    public bool _IsMove;
    public float _LastTime;
    public float _Speed = 2f;
    public float _MoveDistance;

    /// <summary>How far the cage sinks.</summary>
    public const float SinkDepth = 5f;

    /// <summary>Seconds between the rescue and the start of the sinking.</summary>
    public const float SinkDelay = 1f;

    private SkinnedMeshRenderer? m_Skin;
    private bool m_Registered;

    protected override void Awake()
    {
        m_Animator ??= GetComponentInChildren<Animator>(true);
        HostageSpawn ??= GetComponentInChildren<EnemySpawnPoint>(true);
        m_Skin = GetComponentInChildren<SkinnedMeshRenderer>(true);
        m_Skin?.Material.SetFloat(Engine.Shader.ShadowVisible, 1f);
        GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_IsRescue || LevelObjects.AgentOf(other) == null) return;
        var hostage = HostageSpawn != null ? HostageSpawn._RoleCtrl : null;
        if (hostage.IsAlive())
        {
            if (hostage!.Hostage != null)
            {
                hostage.Hostage.IsRescued = true;
                hostage.Hostage.IsSuspendMove = false;
            }
            GameEntry.Data?.RoleDataManager.AddHostage(hostage);
        }
        m_Animator?.SetBool("IsRescue", true);
        LevelObjects.Level?.OnHostageRescue();
        m_Skin?.Material.SetFloat(Engine.Shader.ShadowVisible, -1f);
        LevelObjects.PlayEffect(SysEffectId.CageEffect, Transform.Position);
        LevelObjects.PlayAudio(SysAudioId.Unlock);
        _IsRescue = true;
        _IsMove = true;
        _LastTime = Engine.Time.GameTime;
    }

    public void OnUpdate()
    {
        if (!_IsMove || Engine.Time.GameTime - _LastTime <= SinkDelay) return;
        float d = Engine.Time.DeltaTime * _Speed;
        _MoveDistance += d;
        Transform.Translate(new Vector3(0f, -d, 0f));
        if (_MoveDistance > SinkDepth) _IsMove = false;
    }
}
