using Engine;
using Kalmir;

/// <summary>
/// One pre-cut fragment of a breakable prop: kinematic and hidden until the prop breaks, then a free body. Its
/// trigger contacts break the prop: the agent walking into an ordinary prop (into glass only while striking), shots
/// by their kind, loose bones of a body that is no longer a character.
/// </summary>
public class BoomChild : BaseSprite, ITriggerHandler, IUpdateComponent
{
    public Boom? father;
    public Rigidbody? m_rigidbody;
    public MeshCollider? m_MeshCollider;
    public MeshRenderer? m_Meshrenderer;

    /// <summary>The fragment has dropped below height 0.</summary>
    public bool m_IsClose;

    private bool m_Watching;

    public Boom? Father => father;
    public Rigidbody? GetRigidbody => m_rigidbody;
    public MeshCollider? GetMeshCollider => m_MeshCollider;
    public MeshRenderer? GetMeshrenderer => m_Meshrenderer;

    /// <summary>Prepares the fragment for its prop: kinematic, a convex mesh collider of its own mesh, the prop's layer.</summary>
    public virtual void Init(Boom father, int layer)
    {
        m_Meshrenderer = GetComponent<MeshRenderer>();
        if (m_Meshrenderer != null)
        {
            m_Meshrenderer.ShadowCasting = GameConfig.Instance.FractureShowShadow;
            var material = m_Meshrenderer.Material;
            material.SetFloat(Shader.PlaneHeight, 0.02f);
            material.SetFloat(Shader.ClipOffset, 0.00005f);
        }
        this.father = father;
        m_rigidbody = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        m_MeshCollider = GetComponent<MeshCollider>() ?? GameObject.AddComponent<MeshCollider>();
        m_MeshCollider.Convex = true;
        m_MeshCollider.Mesh ??= m_Meshrenderer?.DrawnMesh;
        GameObject.Layer = layer;
        m_rigidbody.IsKinematic = true;
        m_IsClose = false;
    }

    /// <summary>
    /// Freed by a break: from now on the fragment watches its height once a frame.
    /// PERF: whole props' fragments do not move, so only freed ones take a frame step.
    /// </summary>
    internal void Watch()
    {
        if (m_Watching || m_IsClose) return;
        m_Watching = true;
        GameEntry.RegisterUpdateComponent(this);
    }

    private void Unwatch()
    {
        if (!m_Watching) return;
        m_Watching = false;
        GameEntry.RemoveUpdateComponent(this);
    }

    /// <summary>The first time it is below height 0 its planar shadow goes off.</summary>
    public virtual void OnUpdate()
    {
        if (m_IsClose || this.IsGone()) return;
        if (Transform.Position.Y >= 0f) return;
        if (m_Meshrenderer != null) m_Meshrenderer.Material.SetFloat(Shader.ShadowVisible, -1f);
        m_IsClose = true;
        Unwatch();
    }

    public override void OnClose()
    {
        base.OnClose();
        Unwatch();
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        Unwatch();
    }

    void ITriggerHandler.OnTriggerEnter(Collider other) => OnTriggerContact(other);

    /// <summary>A trigger touched the fragment: breaks the prop when the toucher is one that breaks its kind.</summary>
    public virtual void OnTriggerContact(Collider other)
    {
        var prop = father;
        if (prop.IsGone() || prop!.m_isFracture || other.IsGone()) return;
        int layer = other.GameObject.Layer;
        if (layer == BlastLayers.Trigger)
        {
            var parent = other.Transform.Parent;
            var role = parent != null ? parent.GameObject.GetComponent<RoleCtrl>() : null;
            if (role == null || !role.IsMainPlayer) return;
            if (prop.Layer == MyCommonEnum.BrokenLayer.VFX
                || (prop.Layer == MyCommonEnum.BrokenLayer.Glass && role.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Attack))
                Break(other);
        }
        else if (layer == BlastLayers.Bullet)
        {
            var kind = BlastRules.BulletKindOf(other.GameObject);
            bool breaks = prop.Layer switch
            {
                MyCommonEnum.BrokenLayer.Glass => (kind & (BulletKind.Player | BulletKind.Enemy)) != 0,
                MyCommonEnum.BrokenLayer.PoisonGas => (kind & (BulletKind.Player | BulletKind.Boss)) != 0,
                MyCommonEnum.BrokenLayer.VFX => true,
                _ => false,
            };
            if (breaks) Break(other);
        }
        else if (layer == BlastLayers.RoleBones)
        {
            if (other.GameObject.GetComponentInParent<RoleCtrl>(true) == null) Break(other);
        }
    }

    /// <summary>Breaks the prop as caused by <paramref name="other"/>.</summary>
    protected void Break(Collider other) => father?.StartBoom(other.Transform, father.Layer);
}

/// <summary>A fragment of a hard wall: only a shot of the weapon named "S12KMax" breaks it by contact.</summary>
public sealed class BoomVFXWall : BoomChild
{
    public const string S12KMax = "S12KMax";

    public override void OnTriggerContact(Collider other)
    {
        var prop = father;
        if (prop.IsGone() || prop!.m_isFracture || other.IsGone()) return;
        if (other.GameObject.Layer != BlastLayers.Bullet) return;
        var shot = other.GameObject.GetComponent<AmmunitionCtrl>();
        if (shot != null && shot.WeaponName == S12KMax) Break(other);
    }
}
