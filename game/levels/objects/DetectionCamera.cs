using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A security camera: its body sweeps a light cone back and forth; when the agent steps into the cone without
/// camouflage or jammers the cone turns red, the sweep stops and the level's alarm goes off. An attack camera also
/// turns its head toward the agent and fires camera bullets at a fixed rate, alternating its two muzzles. Jammers
/// taken before play put it to sleep for the level. Parts default to the children "Camera" (the body), "Head",
/// "StartPoint", "Broken", "MuzzleLeft" and "MuzzleRight", the animator and the light cone below it.
/// </summary>
public class DetectionCamera : LevelUpdateSprite
{
    public GameObject? Camera;
    public Transform? CameraOrientation;
    public Quaternion OrientationRotate = Quaternion.Identity;
    public GameObject? StartPoint;
    public Animator? AnimEngine;
    public MyCommonEnum.DetectionCameraType CameraType = MyCommonEnum.DetectionCameraType.Common;
    public bool _IsStopRotate;
    public float _dealyAttackTime;
    public ParticleSystem? _BrokenEffect;
    public DetectionCameraLight? _CameraLight;
    public ParticleSystem? _AttackCameraLeft;
    public ParticleSystem? _AttackCameraRight;
    public int m_RotateAngle = 90;
    public float m_RotateSpeed = 20f;
    public float m_CurrAngle;
    public float m_LastAttackTime;
    public bool m_IsCanChange;
    public bool m_isAttack;
    public bool m_IsSleep;
    public bool m_IsLeftPlay;

    /// <summary>Within this many degrees of the centre the sweep may reverse again at the next edge.</summary>
    public const float CentreZone = 5f;

    /// <summary>Shots fired since the level object opened.</summary>
    public int ShotCount { get; private set; }

    private BaseAction<AmmunitionCtrl>? m_OnBullet;

    public bool IsStopRotate
    {
        get => _IsStopRotate;
        set => _IsStopRotate = value;
    }

    private bool IsAttackCamera => CameraType == MyCommonEnum.DetectionCameraType.Attack;

    private int OrganRow => IsAttackCamera ? OrganId.Camera_2 : OrganId.Camera_1;

    public override void OnAwake()
    {
        base.OnAwake();
        Camera ??= Transform.Find("Camera")?.GameObject;
        var body = Camera != null ? Camera.Transform : Transform;
        CameraOrientation ??= body.FindDeep("Head");
        StartPoint ??= body.FindDeep("StartPoint")?.GameObject;
        AnimEngine ??= GetComponentInChildren<Animator>(true);
        _BrokenEffect ??= Transform.FindDeep("Broken")?.GameObject.GetComponent<ParticleSystem>();
        _CameraLight ??= GetComponentInChildren<DetectionCameraLight>(true);
        _AttackCameraLeft ??= Transform.FindDeep("MuzzleLeft")?.GameObject.GetComponent<ParticleSystem>();
        _AttackCameraRight ??= Transform.FindDeep("MuzzleRight")?.GameObject.GetComponent<ParticleSystem>();
        if (_AttackCameraLeft != null) _AttackCameraLeft.GameObject.SetActive(false);
        if (_AttackCameraRight != null) _AttackCameraRight.GameObject.SetActive(false);
        var row = default(DTOrganList).GetEntity(OrganRow);
        if (row.HasValue)
        {
            m_RotateAngle = row.Value.RotationAngle;
            m_RotateSpeed = row.Value.RotationSpeed;
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        m_IsSleep = false;
        m_IsCanChange = true;
        m_isAttack = false;
        ShotCount = 0;
        if (CameraOrientation != null) OrientationRotate = CameraOrientation.LocalRotation;
        CheckCameraValid();
    }

    /// <summary>Asleep exactly while the player holds jammers: the broken effect shows, the light cone does not.</summary>
    public void CheckCameraValid()
    {
        m_IsSleep = LevelObjects.Progress is { IsHaveJammers: 1 };
        if (_BrokenEffect != null) _BrokenEffect.GameObject.SetActive(m_IsSleep);
        if (_CameraLight != null) _CameraLight.GameObject.SetActive(!m_IsSleep);
    }

    /// <summary>The agent entered the light cone: the sweep stops and the first shot is due after the delay.</summary>
    public void EnterCone()
    {
        IsStopRotate = true;
        _dealyAttackTime = GameConfig.Instance.AttckCameraDealyTime;
        m_LastAttackTime = Engine.Time.GameTime;
    }

    public override void OnUpdate()
    {
        if (Camera.IsGone() || m_IsSleep) return;
        if (IsAttackCamera && AnimEngine != null) AnimEngine.Play(m_isAttack ? "CameraAttack" : "null");
        var body = Camera!.Transform;
        var agent = LevelObjects.Agent;
        if (GameLogic.GameState != MyCommonEnum.GameState.InTheGame || agent == null
            || Vector3.Distance(agent.Transform.Position, body.Position) > GameConfig.Instance.EnemyToPlayerDisCheck)
        {
            m_isAttack = false;
            return;
        }
        if (IsAttackCamera && IsStopRotate)
        {
            float speed = AttackSpeed();
            if (Engine.Time.GameTime - m_LastAttackTime >= speed + _dealyAttackTime)
            {
                if (LevelObjects.Progress is { IsHaveJammers: 1 }) return;
                m_isAttack = true;
                Attack();
            }
            CameraOrientation?.LookAt(agent.Transform.Position);
        }
        else
        {
            if (CameraOrientation != null && !SameRotation(CameraOrientation.LocalRotation, OrientationRotate))
                CameraOrientation.LocalRotation = Quaternion.Slerp(CameraOrientation.LocalRotation, OrientationRotate, Math.Clamp(Engine.Time.DeltaTime, 0f, 1f));
            m_isAttack = false;
        }
        if (IsStopRotate) return;
        Sweep(body, Engine.Time.DeltaTime);
    }

    /// <summary>One sweep step of the body: between -h and +h of its rest yaw (h the integer half of the sweep angle),
    /// reversing once per edge.</summary>
    public void Sweep(Transform body, float dt)
    {
        float y = body.LocalEulerAngles.Y;
        int h = m_RotateAngle / 2;
        if (y > 180f && y >= h) y -= 360f;
        m_CurrAngle = y;
        float a = MathF.Abs(y);
        if (a <= CentreZone) m_IsCanChange = true;
        if (a >= h && m_IsCanChange)
        {
            m_RotateSpeed = -m_RotateSpeed;
            m_IsCanChange = false;
        }
        body.Rotate(new Vector3(0f, m_RotateSpeed * dt, 0f), true);
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    private static float AttackSpeed()
    {
        var row = default(DTOrganList).GetEntity(OrganId.Camera_2);
        return row.HasValue ? row.Value.AttackSpeed : 0f;
    }

    /// <summary>Fires one camera bullet at the agent from the muzzle, alternating the muzzle flashes.</summary>
    public void Attack()
    {
        _dealyAttackTime = 0f;
        m_LastAttackTime = Engine.Time.GameTime;
        m_IsLeftPlay = !m_IsLeftPlay;
        ShotCount++;
        var shown = m_IsLeftPlay ? _AttackCameraLeft : _AttackCameraRight;
        var hidden = m_IsLeftPlay ? _AttackCameraRight : _AttackCameraLeft;
        if (hidden != null) hidden.GameObject.SetActive(false);
        if (shown != null) shown.GameObject.SetActive(true);
        RestartEffect(_AttackCameraLeft);
        RestartEffect(_AttackCameraRight);
        LevelObjects.PlayAudio(SysAudioId.CameraShooting);
        var organ = default(DTOrganList).GetEntity(OrganId.Camera_2);
        if (!organ.HasValue) return;
        var ammo = default(DTAmmunitionList).GetEntity(organ.Value.AmmunitionId);
        if (!ammo.HasValue)
        {
            Engine.Log.Error("attack camera: organ row " + OrganId.Camera_2 + " names ammunition " + organ.Value.AmmunitionId + ", which has no row; no bullet", this);
            return;
        }
        m_OnBullet ??= OnBulletSpawned;
        GameEntry.Data?.RoleDataManager.CreateBulleByPrefabIdId(ammo.Value.PrefabId, m_OnBullet);
    }

    private static void RestartEffect(ParticleSystem? effect)
    {
        if (effect == null || !effect.GameObject.ActiveSelf) return;
        effect.Stop(true, true);
        effect.Play();
    }

    private void OnBulletSpawned(AmmunitionCtrl bullet)
    {
        var organ = default(DTOrganList).GetEntity(OrganId.Camera_2);
        var agent = LevelObjects.Agent;
        var from = StartPoint.IsAlive() ? StartPoint!.Transform.Position : Transform.Position;
        bullet.AmmunitionId = organ.HasValue ? organ.Value.AmmunitionId : 0;
        bullet.Attack = organ.HasValue ? organ.Value.Attack : 0;
        bullet.LockRoleCtrl = agent;
        LastBullet = bullet;
        if (agent == null)
        {
            // the agent went away while the bullet was on its way from the pool
            bullet.DespawnBulle();
            return;
        }
        bullet.LaunchBullet(from, agent.GetFocusPoiont());
    }

    /// <summary>The last bullet handed over.</summary>
    public AmmunitionCtrl? LastBullet { get; private set; }
}
