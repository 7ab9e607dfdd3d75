using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>Skins: the pooled model under the role, and everything rebuilt when it changes.</summary>
public partial class RoleCtrl
{
    public RoleSkinComponent? m_CurrRoleSkinComponent;

    // counts skin requests, so a skin that lands after a newer request (or after the role closed) is given back
    private int m_SkinTicket;
    private BaseAction? m_OnEquipped;

    partial void LoadSkin()
    {
        IsShowCactus = false;
        UnLoadSkin();
        int ticket = ++m_SkinTicket;
        var pool = GameEntry.Pool;
        if (m_SkinId == 0 || pool == null) return;
        pool.GameObjectSpawn(m_SkinId, (instance, _) => OnSkinArrived(instance, ticket));
    }

    partial void UnLoadSkin()
    {
        ++m_SkinTicket;
        if (m_CurrSkinTransform.IsAlive())
        {
            // the held weapon and shield are mounted on the skin: released with it, they and the flashes on their
            // muzzle would be destroyed while still handed out, and their pools would make new ones for good (the
            // arriving skin asks for them again)
            GiveBackEquipment();
            GameEntry.Pool?.GameObjectRelease(m_CurrSkinTransform!);
        }
        m_CurrSkinTransform = null;
        m_CurrSkinnedMeshRenderer = null;
        m_CurrRoleFSMManager?.ForceReenter();
        m_RoleAnimation.OnSkinUnloaded();
        m_ThePreviousId = m_CurrentId = NoAnimInput;
    }

    /// <summary>Switches to another skin; the role row and its animation group stay the ones chosen at Init.</summary>
    public void ChangeSkin(int skinId, int RoleActionType)
    {
        if (skinId == m_SkinId) return;
        m_CurrDTRoleAnimCategory = default(DTRoleAnimCategoryList).GetEntity(AnimCategoryId(skinId, RoleActionType));
        m_isChangeSkin = true;
        m_SkinId = skinId;
        LoadSkin();
    }

    /// <summary>Loads the skin of the role chosen at the last Init again (after a change of job).</summary>
    public void ReloadSkin() => LoadSkin();

    public void LoadPart(IReadOnlyList<int> parts) => m_CurrRoleSkinComponent?.LoadPart(parts);

    public Transform? GetSkinPelvis() => _Bip001Pelvis;

    private void OnSkinArrived(Transform? instance, int ticket)
    {
        if (instance == null) return;
        if (ticket != m_SkinTicket || this.IsGone())
        {
            GameEntry.Pool?.GameObjectRelease(instance);
            return;
        }
        _Bip001Pelvis = GameObjectUtil.FindChildEx(instance, "Bip001 Pelvis");
        m_CurrSkinTransform = instance;
        instance.SetParent(Transform, false);
        instance.LocalPosition = System.Numerics.Vector3.Zero;
        instance.LocalRotation = System.Numerics.Quaternion.Identity;
        var go = instance.GameObject;
        m_animIK = go.GetComponent<AnimIK>() ?? go.AddComponent<AnimIK>();
        m_animIK.Init(this);
        m_CurrRoleSkinComponent = go.GetComponent<RoleSkinComponent>();
        m_Animator = go.GetComponentInChildren<Animator>();
        var skinned = go.GetComponentInChildren<SkinnedMeshRenderer>();
        m_PlayerMaterial = skinned != null ? skinned.Material : null;
        m_ArrMeshRendererWidget = go.GetComponentsInChildren<MeshRenderer>();
        SetLookFloat(ShaderHitted, -1f);
        SetLookFloat(ShaderInjured, -1f);
        if (m_Animator != null) m_Animator.Enabled = true;
        AddGetRoot();
        AddRagdoll();
        if (m_Animator != null) BuildAnimationGraph(m_Animator);
        m_CurrSkinnedMeshRenderer = m_CurrRoleSkinComponent == null ? skinned : null;
        ChangeState(MyCommonEnum.RoleFSMState.Idle);

        int weapon = 0, shield = 0;
        var equip = RoleInfo?.EquipmentInfo;
        if (IsMainPlayer) weapon = equip?.PrefabId ?? 0;
        else
        {
            if (IsHostage) Hostage?.LoadSkinComplete();
            if (AvoidanceController != null) AvoidanceController.avoid = true;
            weapon = equip?.PrefabId ?? 0;
            shield = equip is EnemyEquipmentInfo e ? e.ShieldPrefabId : 0;
        }
        if (PathAgent != null)
        {
            if (RoleInfo != null) PathAgent.maxSpeed = RoleInfo.MoveSpeed;
            PathAgent.Enabled = false;
        }
        InitHeadBar();
        if (IsHostage) SetCastShadows(!IsSkinId);
        if (weapon != 0)
        {
            m_OnEquipped ??= OnEquipped;
            ChoiceEquipment(weapon, m_OnEquipped);
        }
        if (shield != 0) SpawnShield(shield);
        if (!m_isChangeSkin)
        {
            Current = System.Numerics.Quaternion.Identity;
            IsSetRotate = true;
        }
        m_isChangeSkin = false;
    }

    private void OnEquipped()
    {
        m_IsInitComplete = true;
        SetCastShadows(!IsSkinId);
    }

    private void SpawnShield(int prefabId)
    {
        var registry = Registry;
        if (registry == null) return;
        int ticket = m_SkinTicket;
        registry.CreateEquipmentByPrefabIdId(prefabId, shield =>
        {
            if (ticket != m_SkinTicket || m_CurrSkinTransform.IsGone())
            {
                registry.DespawnEquipment(shield);
                return;
            }
            if (ShieldEquipmentCtrl.IsAlive()) registry.DespawnEquipment(ShieldEquipmentCtrl!);
            GameUtil.AddShield(m_CurrSkinTransform, shield.Transform);
            shield.RoleCtrl = this;
            ShieldEquipmentCtrl = shield;
        });
    }
}
