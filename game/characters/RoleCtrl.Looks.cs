/*
 * Keeps what the player sees of a role in step with its record and its timers. A landed hit or a
 * heal comes in through RefreshHeadBar, ShowHPBar and ChangeInjured, which read RoleInfo and write
 * to the head bar or the materials. The bar, the disguise and the key marker arrive through
 * callbacks, so those callbacks check the role again before keeping what came and otherwise hand
 * it back. UIRoleHeadBar, SkinCactus and HeadKey hold what was kept. The Update methods advance
 * their values by one frame per call, so they rely on being called once a frame.
 */
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// What the character shows besides its animation: the head bar, the camouflage skin, the door-key marker and the
/// shader values of its skin (hit flash, injured tint, found flash, shield glow, planar shadow).
/// </summary>
public partial class RoleCtrl
{
    public const string ShaderHitted = "_IsHittedOn";
    public const string ShaderInjured = "_IsInjuredOn";
    public const string ShaderFounded = "_isFounded";
    public const string ShaderGetLight = "_IsShowGetLight";
    public const string ShaderPlaneHeight = "_PlaneHeight";
    public const string ShaderShadowVisible = "_isShadowVisible";
    public const string ShaderShadowColor = "_ShadowColor";

    /// <summary>Colour of the planar shadow.</summary>
    public static readonly Color ShadowColor = new(210f / 255f, 205f / 255f, 224f / 255f, 150f / 255f);

    /// <summary>
    /// Both delegates are made on first use and then reused, so repeated skin loads and disguises
    /// don't allocate a new one.
    /// </summary>
    private BaseAction<UIFormBase>? m_OnHeadBarOpen;
    private BaseAction? m_OnCactusLoaded;

    /// <summary>The head bar as its own type, or null.</summary>
    public Kalmir.UIRoleHeadBar? HeadBar => UIRoleHeadBar as Kalmir.UIRoleHeadBar;

    // ---- head bar ----

    /// <summary>Opens (or resets) the head bar at a skin load; hostages have none.</summary>
    public void InitHeadBar()
    {
        if (RoleInfo == null || m_HeadBarPos == null || IsHostage) return;
        var bag = new BaseParams { FloatParam1 = HpShare(), BoolParam1 = IsMainPlayer };
        if (HeadBar is { } bar)
        {
            // A bar left from an earlier skin is reused. UpdateUI has to come after the reset, as
            // it switches the player's HP bar on and writes the current shares.
            bar.InitUI();
            bar.IsShowShied = false;
            UpdateUI();
            return;
        }
        var ui = GameEntry.UI;
        if (ui == null) return;
        m_OnHeadBarOpen ??= OnHeadBarOpened;
        ui.OpenUIForm(UIFormWindowId.UI_RoleHeadBar, bag, m_OnHeadBarOpen);
    }

    private void OnHeadBarOpened(UIFormBase form)
    {
        // A null RoleInfo stands for a role that closed in the meantime. The bar that just opened
        // is then closed again rather than left without an owner.
        if (form is not Kalmir.UIRoleHeadBar bar) return;
        // the role closed or got another bar while this one loaded
        if (RoleInfo == null || UIRoleHeadBar.IsAlive() && !ReferenceEquals(UIRoleHeadBar, bar))
        {
            GameEntry.UI?.CloseUIForm(bar);
            return;
        }
        // Stored before UpdateUI, which finds the bar through this field and would return early
        // without it.
        UIRoleHeadBar = bar;
        bar.InitUI();
        bar.IsShowShied = false;
        UpdateUI();
    }

    /// <summary>Pushes HP and shield to the head bar; the player's HP bar shows.</summary>
    public void UpdateUI()
    {
        var bar = HeadBar;
        if (bar == null) return;
        if (IsMainPlayer) bar.IsShowHp = true;
        var info = RoleInfo;
        // Without a positive MaxHP there is no share to compute, so the bar keeps its last values.
        if (info == null || info.MaxHP <= 0) return;
        bar.SetHPPercent((float)info.CurrHP / info.MaxHP);
        // Shield is measured against MaxHP, not a maximum of its own: 50 shield on 200 MaxHP gives
        // 0.25, and more shield than MaxHP gives a share above 1.
        bar.SetShieldPercent((float)info.CurrShield / info.MaxHP);
    }

    partial void RefreshHeadBar() => UpdateUI();

    /// <summary>
    /// Hiding resets the bar but keeps it open and referenced, so InitHeadBar can use it again.
    /// </summary>
    partial void HideHeadBar() => HeadBar?.InitUI();

    partial void CloseHeadBar()
    {
        if (UIRoleHeadBar.IsAlive()) GameEntry.UI?.CloseUIForm(UIRoleHeadBar!);
    }

    /// <summary>Shows the player's bars for 3 s (or pins them, as shop levels do); the level's call at its start.</summary>
    public void ShowHeadBarHP(bool IsShow, bool IsAlwaysShowHP) => ShowHPBar(IsShow, IsAlwaysShowHP);

    partial void ShowHPBar(bool IsShow, bool IsAlwaysShowHP)
    {
        // The pin flag and the show time are recorded even when the role is not the player or has
        // no bar yet. Callers that only want to show the bar pass m_IsAlwaysShowHP back in, which
        // leaves a pinned bar pinned.
        m_IsAlwaysShowHP = IsAlwaysShowHP;
        if (IsShow) LastShowHPTime = Time.GameTime;
        if (!IsMainPlayer || HeadBar is not { } bar) return;
        bar.IsShowHp = IsShow;
        bar.IsShowShied = IsShow;
    }

    partial void UpdateHeadBarPos()
    {
        // A dead role's bar is no longer moved.
        if (HeadBar is not { } bar || m_HeadBarPos == null || RoleInfo is { IsDie: true }) return;
        bar.SetPosition(GameUtil.WorldPointToUIPoint(m_HeadBarPos.Position));
    }

    partial void ShowEatMoneyOnHeadBar(int money) => HeadBar?.ShowNodeMoney(money);

    private float HpShare() => RoleInfo is { MaxHP: > 0 } i ? (float)i.CurrHP / i.MaxHP : 0f;

    // ---- camouflage ----

    public bool IsShowCactus
    {
        get => m_IsShowCactus;
        set
        {
            if (value == m_IsShowCactus) return;
            // Set before the load starts, because ApplyCactus reads the flag when the disguise
            // arrives. If the disguise was switched off during the load, the late instance is
            // simply hidden.
            m_IsShowCactus = value;
            if (value && SkinCactus.IsGone())
            {
                m_OnCactusLoaded ??= ApplyCactus;
                LoadCactus(m_OnCactusLoaded);
            }
            if (value) GameUtil.PlayEffect(SysEffectId.TurnPotted, Transform.Position);
            ApplyCactus();
        }
    }

    /// <summary>
    /// Shows either the disguise or the normal skin according to the flag; whichever of them is
    /// missing is skipped.
    /// </summary>
    private void ApplyCactus()
    {
        if (SkinCactus.IsAlive()) SkinCactus!.GameObject.SetActive(m_IsShowCactus);
        if (m_CurrSkinTransform.IsAlive()) m_CurrSkinTransform!.GameObject.SetActive(!m_IsShowCactus);
    }

    public void LoadCactus(BaseAction? callBack)
    {
        // Any earlier instance goes back to the pool first, since SkinCactus holds just one.
        UnLoadCactus();
        GameEntry.Pool?.GameObjectSpawn(SysPrefabId.WarnSign, (instance, _) =>
        {
            if (instance == null) return;
            // The role can be destroyed before the spawn calls back; the instance then returns to
            // the pool, and callBack is not run.
            if (this.IsGone())
            {
                GameEntry.Pool?.GameObjectRelease(instance);
                return;
            }
            SkinCactus = instance;
            instance.SetParent(Transform, false);
            instance.LocalPosition = Vector3.Zero;
            instance.LocalRotation = Quaternion.Identity;
            callBack?.Invoke();
        });
    }

    public void UnLoadCactus()
    {
        if (SkinCactus.IsAlive()) GameEntry.Pool?.GameObjectRelease(SkinCactus!);
        // Cleared even when the instance was already gone, so the next disguise loads a new one.
        SkinCactus = null;
    }

    private bool OwnsCamouflage => GameEntry.Data?.UserDataManager.GetCurrRoleInfoMainPlayer() is { IsHaveCamouflage: true };

    partial void CactusOnJoystickDown()
    {
        if (!IsMainPlayer) return;
        if (OwnsCamouflage) IsShowCactus = false;
    }

    partial void CactusOnJoystickUp()
    {
        // With no open level the pattern also yields true, so the disguise goes on; only a level
        // with IsLockPlayer set keeps it off.
        if (!IsMainPlayer || ElevatorStatus) return;
        // released while a guard has the agent in sight and locked: no disguise
        if (OwnsCamouflage) IsShowCactus = GameEntry.Data?.PVEMapDataManager.OpenLevel is not { IsLockPlayer: true };
    }

    // ---- door keys ----

    public void OnEatDoorKey()
    {
        var users = GameEntry.Data?.UserDataManager;
        if (users == null) return;
        users.ShareUserData.DoorKeyCount += 1;
        LoadRoleHeadKey();
    }

    public void OnSubDoorKey()
    {
        var users = GameEntry.Data?.UserDataManager;
        if (users == null) return;
        users.ShareUserData.DoorKeyCount -= 1;
        // One marker stands for all keys held: going from 2 to 1 leaves it up, going from 1 to 0
        // takes it down.
        if (users.ShareUserData.DoorKeyCount <= 0) UnLoadRoleHeadKey();
    }

    /// <summary>
    /// Keys do not carry over between levels: the shared count returns to zero and the marker goes
    /// with it.
    /// </summary>
    public void GameLevelStart()
    {
        var users = GameEntry.Data?.UserDataManager;
        if (users != null) users.ShareUserData.DoorKeyCount = 0;
        UnLoadRoleHeadKey();
        ElevatorStatus = false;
    }

    public partial void LoadRoleHeadKey() => SpawnHeadKey(m_OnRaisedHeadKey ??= OnRaisedHeadKey);

    public void LoadEnemyRoleHeadKey() => SpawnHeadKey(m_OnHeadKey ??= OnHeadKey);

    // PERF: the spawn callbacks are made once per role (the agent's at its first key in play otherwise)
    private BaseAction<Transform, bool>? m_OnRaisedHeadKey, m_OnHeadKey;

    /// <summary>
    /// Makes both delegates ahead of time; the ??= in the two load methods then finds them ready.
    /// </summary>
    private void MakeHeadKeyCallbacks()
    {
        m_OnRaisedHeadKey ??= OnRaisedHeadKey;
        m_OnHeadKey ??= OnHeadKey;
    }

    private void OnRaisedHeadKey(Transform instance, bool _) => PlaceHeadKey(instance, new Vector3(0f, 0.5f, 0f));

    private void OnHeadKey(Transform instance, bool _) => PlaceHeadKey(instance, Vector3.Zero);

    private void SpawnHeadKey(BaseAction<Transform, bool> onSpawned)
    {
        // The old marker must go first, because PlaceHeadKey rejects a new instance while HeadKey
        // is alive.
        UnLoadRoleHeadKey();
        GameEntry.Pool?.GameObjectSpawn(SysPrefabId.RoleHeadKey, onSpawned);
    }

    private void PlaceHeadKey(Transform instance, Vector3 local)
    {
        if (instance == null) return;
        // When two spawns are under way at once, the first to arrive is kept and the second goes
        // back to the pool, as it does when the role or its anchor is gone.
        if (this.IsGone() || m_HeadBarPos == null || HeadKey.IsAlive())
        {
            GameEntry.Pool?.GameObjectRelease(instance);
            return;
        }
        HeadKey = instance;
        // Parented first, as the rotation and offset below are relative to the anchor.
        instance.SetParent(m_HeadBarPos, false);
        instance.LocalRotation = MathEx.FromEuler(0f, 0f, 180f);
        instance.LocalPosition = local;
    }

    public partial void UnLoadRoleHeadKey()
    {
        if (HeadKey.IsAlive()) GameEntry.Pool?.GameObjectRelease(HeadKey!);
        HeadKey = null;
    }

    // ---- shader values ----

    /// <summary>Writes a float on the skin material and every attachment material.</summary>
    internal void SetLookFloat(string name, float value)
    {
        m_PlayerMaterial?.SetFloat(name, value);
        var widgets = m_ArrMeshRendererWidget;
        if (widgets == null) return;
        for (int i = 0; i < widgets.Length; i++)
            if (widgets[i].IsAlive()) widgets[i].Material.SetFloat(name, value);
    }

    /// <summary>One frame of the hit flash's decay; returns the new strength.</summary>
    public float ChangeHittedOn(float subHurt)
    {
        // Raw damage may be passed in, so a strength of 30 starts as 1. A frame of 0.02 s then
        // removes a tenth, giving 0.9, and feeding that back gives 0.81. A frame of 0.2 s or
        // longer ends the flash at once.
        float v = subHurt >= 1f ? 1f : subHurt;
        v = Math.Clamp(v * (1f - Math.Clamp(5f * Time.DeltaTime, 0f, 1f)), 0f, 1f);
        SetLookFloat(ShaderHitted, v);
        return v;
    }

    partial void ChangeInjured()
    {
        if (RoleInfo == null || m_PlayerMaterial == null) return;
        float range = GameConfig.Instance.HPInjuredRange;
        // The shader gets 1 for injured and -1 for not. With a range of 0.25, 20 of 100 HP gives 1
        // and 30 gives -1, so healing past the range clears the tint.
        SetLookFloat(ShaderInjured, RoleInfo.MaxHP > 0 && (float)RoleInfo.CurrHP / RoleInfo.MaxHP <= range ? 1f : -1f);
    }

    /// <summary>The sight test found this body.</summary>
    public void Splash() => SplashVariant = 1f;

    partial void UpdateSplash()
    {
        // Zero means not found and stays zero. Splash sets 1, which climbs by 3 a second and stops
        // once it reaches 5, after about 1.3 s; another Splash restarts it.
        if (SplashVariant > 0f && SplashVariant < 5f) SplashVariant += 3f * Time.DeltaTime;
        m_PlayerMaterial?.SetFloat(ShaderFounded, SplashVariant);
    }

    partial void StartShieldShader() => IsOpenShieldShader = true;

    partial void UpdateShieldShader()
    {
        if (!IsOpenShieldShader || m_PlayerMaterial == null) return;
        // The glow's strength lives in the material itself, not in a field. It falls by 2 a
        // second, so a value of 1 is used up in half a second, and the flag then stops the
        // updates.
        float v = m_PlayerMaterial.GetFloat(ShaderGetLight) - 2f * Time.DeltaTime;
        m_PlayerMaterial.SetFloat(ShaderGetLight, v);
        if (v <= 0f) IsOpenShieldShader = false;
    }

    partial void UpdatePlanarShadow()
    {
        var level = GameEntry.Data?.PVEMapDataManager?.CurrGameLevel;
        if (level == null) return;
        float y = Transform.Position.Y + shadowsOffset;
        SetLookFloat(ShaderPlaneHeight, y);
        // SetLookFloat does not reach the weapon's renderer, so its plane height is written
        // separately.
        if (m_PlayerWeaponRenderer.IsAlive()) m_PlayerWeaponRenderer!.Material.SetFloat(ShaderPlaneHeight, y);
    }

    partial void IsCastShadows(bool isOn)
    {
        float visible = isOn ? m_InitShadowIntensity : -1f;
        if (m_CurrSkinnedMeshRenderer.IsAlive())
        {
            // The engine's own shadow casting is off in both cases, as the planar shadow is drawn
            // through the shader values.
            m_CurrSkinnedMeshRenderer!.ShadowCasting = ShadowCastingMode.Off;
            var m = m_PlayerMaterial;
            m?.SetFloat(ShaderShadowVisible, visible);
            if (isOn) m?.SetColor(ShaderShadowColor, ShadowColor);
        }
        var widgets = m_ArrMeshRendererWidget;
        if (widgets != null)
            for (int i = 0; i < widgets.Length; i++)
            {
                if (widgets[i].IsGone()) continue;
                var m = widgets[i].Material;
                m.SetFloat(ShaderShadowVisible, visible);
                if (isOn) m.SetColor(ShaderShadowColor, ShadowColor);
            }
        SetWeaponShadow(isOn);
    }

    partial void SetWeaponShadow(bool isOn)
    {
        var r = m_PlayerWeaponRenderer;
        if (r.IsGone()) return;
        r!.ShadowCasting = ShadowCastingMode.Off;
        // The weapon uses a fixed 1 when on, where the skin and attachments use
        // m_InitShadowIntensity; -1 is off for all of them.
        r.Material.SetFloat(ShaderShadowVisible, isOn ? 1f : -1f);
        if (isOn) r.Material.SetColor(ShaderShadowColor, ShadowColor);
    }

    partial void CameraShake(float proportion, float delay, float duration, int vibrato)
        => GameEntry.CameraCtrl?.CameraShake(proportion, delay, duration, vibrato);
}

/// <summary>The spinning door-key marker above a head.</summary>
public sealed class RoleHeadKey : LevelUpdateSprite
{
    public float m_Speed = 10f;

    /// <summary>
    /// Scaled by frame time, so the spin does not depend on the frame rate: at speed 10, a 0.02 s
    /// frame turns it by 0.2.
    /// </summary>
    public override void OnUpdate() => Transform.Rotate(new Vector3(0f, m_Speed * Time.DeltaTime, 0f));
}
