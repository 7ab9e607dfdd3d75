/*
 * Moves the camera rig in small steps from state held in public fields. Methods such as Rotate,
 * LookBoss, ShopAdjust and CameraShake mostly record a request; OnLateUpdate then carries it out a
 * frame at a time until an end test clears the flag. Zoom and rotate calls act at once, and one
 * call is one frame's step scaled by DeltaTime. Start must have run first, since it registers the
 * rig for late updates and places the pivot. The opening moves, the boss view and the return share
 * UpMove and its flags, while the shake works only on the container's rotation, so it can run
 * during them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The camera rig: this object follows the player's agent and can turn about the vertical axis; the pivot
/// <see cref="m_CameraUpAndDown"/> carries the opening moves (down to the prop-store view, up to the play view, the
/// fly-over to a boss), the shop and boarding views; the container <see cref="m_CameraContainer"/> holds the camera,
/// zooms along its forward axis and takes the shake. Everything runs in the late-update list, after every role moved.
/// </summary>
public sealed class CameraCtrl : Behaviour, ILateUpdateComponent
{
    public Transform? m_CameraUpAndDown;
    public Transform? m_CameraZoomContainer;
    public Transform? m_CameraContainer;
    public Camera? MainCamera;

    public int m_RotateSpeed = 80;
    public float m_AutoRotateSpeed;
    public int m_AutoRotateType;
    public bool m_IsInRolete;
    /// <summary>
    /// Direction of the move that m_IsInRolete switches on: true runs UpMove, false runs DownMove.
    /// </summary>
    public bool m_IsUpAndDownRolete;
    public bool m_IsLookBoss;
    /// <summary>
    /// Phase of the boss view while m_IsLookBoss is set: true on the way out, false on the way
    /// back.
    /// </summary>
    public bool m_IsInLookBoss;
    public Vector3 m_LookBossPos;
    public bool m_IsHostageBoarding;
    public bool m_IsShopAdjust;
    public bool m_IsInitPos;
    public bool IsOnDrag;
    /// <summary>
    /// Drives the glide after a drag: while it is 0 no glide runs, and a larger absolute value
    /// makes the spin die down more slowly.
    /// </summary>
    public float OnDragEndDistance;
    public int m_UpAndDownSpeed = 60;
    public Vector2 m_UpAndDownLimit = new(-60f, 60f);
    public int m_ZoomSpeed = 15;

    public Vector3 StartPoint = new(0f, 15f, -6f);
    public Vector3 StartAngle = new(60f, 0f, 0f);
    public Vector3 EndPoint = new(0f, 9f, -6f);
    public Vector3 EndAngle = new(30f, 0f, 0f);
    public Vector3 FollowPoint = new(0f, 15f, -6f);
    public Vector3 FollowAngle = new(60f, 0f, 0f);
    /// <summary>
    /// Compared with and written to the pivot's local position, unlike ShopPos, FollowPoint and
    /// EndPoint, which are used as world positions.
    /// </summary>
    public Vector3 HostageBoarding = new(0f, 20.44f, -14f);
    public Vector3 ShopPos = new(0f, 10.5f, -3f);
    public Vector3 InitPoint;
    public Vector3 InitAngle;

    /// <summary>
    /// The two goals between which the shake alternates: StartQuater is used while GoOverThere is
    /// true, CompromiseQuater while it is false. Identity in both, with the container at rest,
    /// means no shake.
    /// </summary>
    public Quaternion StartQuater = Quaternion.Identity;
    public Quaternion CompromiseQuater = Quaternion.Identity;
    public bool GoOverThere;
    /// <summary>
    /// Used as a slerp fraction per frame, not as seconds: 0.5 covers half of the remaining turn
    /// each frame.
    /// </summary>
    public float DOShockTime;
    public bool isShowBossName;
    public float m_Speed = 3f;
    public float smoothTime = 0.15f;
    /// <summary>
    /// Speed of the follow, carried from frame to frame by SmoothDamp; resetting it in mid-move
    /// makes the rig start again from rest.
    /// </summary>
    public Vector3 currentVelocity;

    private bool m_Registered;

    protected override void Start()
    {
        GameEntry.CameraCtrl = this;
        GameEntry.RegisterLateUpdateComponent(this);
        m_Registered = true;
        Init();
    }

    protected override void OnDestroy()
    {
        if (m_Registered) GameEntry.RemoveLateUpdateComponent(this);
        m_Registered = false;
        // Cleared only if it still points here, so a rig that has since taken the slot keeps it.
        if (ReferenceEquals(GameEntry.CameraCtrl, this)) GameEntry.CameraCtrl = null;
    }

    /// <summary>The pivot at the play view; the start pose is kept as the initial one.</summary>
    public void Init()
    {
        if (m_CameraUpAndDown != null)
        {
            m_CameraUpAndDown.Position = FollowPoint;
            m_CameraUpAndDown.EulerAngles = FollowAngle;
        }
        InitPoint = StartPoint;
        InitAngle = StartAngle;
    }

    public void SetCameraOpen(bool flag)
    {
        if (MainCamera != null) MainCamera.Enabled = flag;
    }

    /// <summary>The pivot at the start pose of a task.</summary>
    public void InitTask()
    {
        if (m_CameraUpAndDown == null) return;
        m_CameraUpAndDown.Position = StartPoint;
        m_CameraUpAndDown.EulerAngles = StartAngle;
    }

    /// <summary>Starts the opening move: up to the play view (ends with event 3015) or down to the prop-store view.</summary>
    public void Rotate(bool up)
    {
        m_IsInRolete = true;
        m_IsUpAndDownRolete = up;
    }

    public void LookBoss(Vector3 pos)
    {
        m_LookBossPos = pos;
        // Both flags are needed: m_IsLookBoss keeps the whole trip alive, m_IsInLookBoss selects
        // the outward half. Clearing isShowBossName lets the name form open again for this trip.
        m_IsLookBoss = true;
        m_IsInLookBoss = true;
        isShowBossName = false;
    }

    /// <summary>Starts the return to the play view without event 3015.</summary>
    public void InitCameraPos() => m_IsInitPos = true;

    public void InitShopAdjust()
    {
        if (m_CameraUpAndDown == null) return;
        m_CameraUpAndDown.Position -= m_CameraUpAndDown.Forward * 4f;
    }

    public void ShopAdjust() => m_IsShopAdjust = true;

    public void IsHostageBoarding() => m_IsHostageBoarding = true;

    /// <summary>Kicks the container sideways by <paramref name="proportion"/> x 1.2 degrees after <paramref name="delay"/>
    /// seconds; <paramref name="duration"/> is the fraction of the remaining swing covered per frame.</summary>
    public void CameraShake(float proportion, float delay, float duration, int vibrato)
    {
        // PERF: a shake without delay (every hit's) starts at once, without a routine; an inactive camera does not shake
        if (delay <= 0f)
        {
            if (GameObject.ActiveInHierarchy) StartShake(proportion, duration);
            return;
        }
        StartRoutine(Shake(proportion, delay, duration));
    }

    private IEnumerator Shake(float proportion, float delay, float duration)
    {
        yield return new WaitForSeconds(delay);
        StartShake(proportion, duration);
    }

    private void StartShake(float proportion, float duration)
    {
        // Overwrites a shake still in progress without resetting the container, so the new swing
        // starts from the current angle.
        DOShockTime = duration;
        StartQuater = Quaternion.CreateFromAxisAngle(Vector3.UnitY, proportion * 1.2f * MathEx.Deg2Rad);
        GoOverThere = true;
    }

    /// <summary>Stops any shake at once.</summary>
    public void freeQuater()
    {
        StartQuater = Quaternion.Identity;
        CompromiseQuater = Quaternion.Identity;
        if (m_CameraContainer != null) m_CameraContainer.LocalRotation = Quaternion.Identity;
    }

    public void SetCameraZoomIn(int type)
    {
        // Only the upper limit is checked here, and the direction still comes from type. The test
        // precedes the step, so the last one can pass the limit: at 60 frames a second a step is
        // 0.25, and 4.9 becomes 5.15.
        if (m_CameraContainer == null || m_CameraContainer.LocalPosition.Z >= 5f) return;
        Zoom(type);
    }

    public void SetCameraZoomOut(int type)
    {
        if (m_CameraContainer == null || m_CameraContainer.LocalPosition.Z <= 0f) return;
        Zoom(type);
    }

    /// <summary>The container's distance along its forward axis; 0 when missing or within 0.5 of rest.</summary>
    public float GetCameraContainerZ()
    {
        if (m_CameraContainer == null) return 0f;
        float z = m_CameraContainer.LocalPosition.Z;
        return MathF.Abs(z) <= 0.5f ? 0f : z;
    }

    public void SetCameraZoom(int type)
    {
        if (m_CameraContainer != null) Zoom(type);
    }

    private void Zoom(int type)
    {
        float sign = type == 1 ? -1f : 1f;
        var c = m_CameraContainer!;
        c.Translate(Vector3.UnitZ * (sign * m_ZoomSpeed * Time.DeltaTime));
    }

    public void SetCameraRotate(int type)
    {
        // Restores the full speed on each call, so when the calls stop the glide in OnLateUpdate
        // starts from m_RotateSpeed.
        m_AutoRotateSpeed = m_RotateSpeed;
        m_AutoRotateType = type;
        SetCameraRotateAuto();
    }

    public void SetCameraRotateAuto()
    {
        float angle = m_AutoRotateSpeed * Time.DeltaTime * (m_AutoRotateType == 1 ? 1f : -1f);
        Transform.Rotate(new Vector3(0f, angle, 0f));
    }

    public void SetCameraUpAndDown(int type)
    {
        if (m_CameraUpAndDown == null) return;
        float step = m_UpAndDownSpeed * Time.DeltaTime * (type == 1 ? -1f : 1f);
        m_CameraUpAndDown.Rotate(new Vector3(0f, 0f, step));
        float z = m_CameraUpAndDown.LocalEulerAngles.Z;
        // Folds angles above 180 to negative ones so the clamp works on both sides of zero: 350
        // becomes -10 and stays, whereas unfolded it would be clamped to 60.
        if (z > 180f) z -= 360f;
        m_CameraUpAndDown.LocalEulerAngles = new Vector3(0f, 0f, Math.Clamp(z, m_UpAndDownLimit.X, m_UpAndDownLimit.Y));
    }

    public void AutoLookAt(Vector3 pos)
    {
        m_CameraZoomContainer?.LookAt(pos);
    }

    public void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!IsOnDrag && m_AutoRotateSpeed > 0f && OnDragEndDistance != 0f)
        {
            // Speed lost per frame, held between 5 and 15. With a distance of 40 at 60 frames a
            // second it is 60 / 60 * 10 = 10, so a speed of 80 is used up in 8 frames.
            float drop = Math.Clamp((100f - Math.Clamp(MathF.Abs(OnDragEndDistance), 0f, 99f)) * dt * 10f, 5f, 15f);
            m_AutoRotateSpeed -= drop;
            SetCameraRotateAuto();
        }
        ShakeStep();
        if (m_IsInRolete)
        {
            if (m_IsUpAndDownRolete) UpMove(true);
            else DownMove();
        }
        // Tested after the opening move, whose UpMove clears m_IsLookBoss on arrival, so the end
        // event is not sent a second time in that frame.
        if (m_IsLookBoss)
        {
            if (m_IsInLookBoss) LookBossOutbound();
            else
            {
                isShowBossName = false;
                UpMove(true);
            }
        }
        var pivot = m_CameraUpAndDown;
        if (m_IsShopAdjust && pivot != null)
        {
            if (Vector3.Distance(pivot.Position, ShopPos) <= 0.1f) m_IsShopAdjust = false;
            else pivot.Position = Ease(pivot.Position, ShopPos, Math.Clamp(dt * 3f, 0f, 1f));
        }
        if (m_IsHostageBoarding && pivot != null)
        {
            if (Vector3.Distance(pivot.LocalPosition, HostageBoarding) > 0.5f)
                pivot.LocalPosition = Ease(pivot.LocalPosition, HostageBoarding, Math.Clamp(2f * dt, 0f, 1f));
            else m_IsHostageBoarding = false;
        }
        if (m_IsInitPos) UpMove(false);
        Follow(dt);
    }

    private void Follow(float dt)
    {
        if (GameLogic.GameState == MyCommonEnum.GameState.GameOver) return;
        var role = GameEntry.Data?.UserDataManager?.CurrRoleCtrl;
        if (role.IsGone()) return;
        var goal = role!.Transform.Position;
        var pos = Transform.Position;
        if (pos == goal) return;
        // Runs after the pivot moves and changes only the rig's own transform, with the velocity
        // kept in currentVelocity.
        Transform.Position = SmoothDamp(pos, goal, ref currentVelocity, smoothTime, dt);
    }

    private void UpMove(bool withEvent)
    {
        var pivot = m_CameraUpAndDown;
        if (pivot == null) return;
        float f = Math.Clamp(Time.DeltaTime * m_Speed, 0f, 1f);
        // Arrival is judged by height alone, and the pivot is not snapped, so it may rest up to
        // 0.5 off. From Y 9 toward 15 with f = 0.05 the first step is 0.3 and later ones shrink.
        if (MathF.Abs(pivot.Position.Y - FollowPoint.Y) > 0.5f)
            pivot.Position = Ease(pivot.Position, FollowPoint, f);
        else
        {
            // Clears the flags of all the moves that end here, so one arrival finishes any that
            // overlap and the event goes out once per move.
            m_IsInRolete = false;
            m_IsLookBoss = false;
            m_IsInitPos = false;
            if (withEvent) GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.CameraInitMoveEnd);
        }
        var angles = pivot.EulerAngles;
        if (angles.X < FollowAngle.X) pivot.EulerAngles = Ease(angles, FollowAngle, f);
    }

    private void DownMove()
    {
        var pivot = m_CameraUpAndDown;
        if (pivot == null) return;
        float f = Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
        // The difference is signed: a pivot already at or below the end height finishes at once
        // instead of being raised. No event is sent.
        if (pivot.Position.Y - EndPoint.Y > 0.5f) pivot.Position = Ease(pivot.Position, EndPoint, f);
        else m_IsInRolete = false;
        var angles = pivot.EulerAngles;
        if (angles.X > EndAngle.X) pivot.EulerAngles = Ease(angles, EndAngle, f);
    }

    private void LookBossOutbound()
    {
        var pivot = m_CameraUpAndDown;
        if (pivot == null) return;
        float distance = Vector3.Distance(pivot.Position, m_LookBossPos);
        if (distance <= 4f && !isShowBossName)
        {
            // Set before the level is checked, so the test is made once per trip even when the
            // level is not of type 3 and no form opens.
            isShowBossName = true;
            var level = KalmirUIManager.LevelTipsSource?.Invoke();
            if (level is { LevelType: 3 } l)
                GameEntry.UI?.OpenUIForm(UIFormWindowId.UI_BossName, new BaseParams { IntParam1 = l.BossIndex });
        }
        // The pivot still eases this frame; the way back starts with the next late update.
        if (distance <= 0.5f) m_IsInLookBoss = false;
        float f = Math.Clamp(Time.DeltaTime * m_Speed, 0f, 1f);
        pivot.Position = Ease(pivot.Position, m_LookBossPos, f);
        var angles = pivot.EulerAngles;
        if (angles.X > 30f) pivot.EulerAngles = new Vector3(angles.X + (30f - angles.X) * f, angles.Y, angles.Z);
    }

    private void ShakeStep()
    {
        var c = m_CameraContainer;
        if (c == null) return;
        var current = c.LocalRotation;
        // At rest nothing is written; this is also how a shake ends, once both goals and the
        // container count as identity.
        if (Same(StartQuater, Quaternion.Identity) && Same(CompromiseQuater, Quaternion.Identity) && Same(current, Quaternion.Identity)) return;
        Quaternion goal;
        if (GoOverThere)
        {
            if (Same(current, Quaternion.Identity) && Same(StartQuater, Quaternion.Identity)) GoOverThere = false;
            else if (Same(current, StartQuater))
            {
                // On reaching the goal, the next swing is set to 40 percent of this one and the
                // current goal becomes identity, so the container first returns to rest. A kick of
                // 1.2 degrees is followed by 0.48 and 0.192, all to the same side; the next,
                // 0.077, already counts as identity and the shake dies out.
                CompromiseQuater = Quaternion.Slerp(Quaternion.Identity, StartQuater, 0.4f);
                StartQuater = Quaternion.Identity;
            }
            goal = StartQuater;
        }
        else
        {
            if (Same(current, Quaternion.Identity) && Same(CompromiseQuater, Quaternion.Identity)) GoOverThere = true;
            else if (Same(current, CompromiseQuater))
            {
                StartQuater = Quaternion.Slerp(Quaternion.Identity, CompromiseQuater, 0.4f);
                CompromiseQuater = Quaternion.Identity;
            }
            goal = CompromiseQuater;
        }
        c.LocalRotation = Quaternion.Slerp(current, goal, DOShockTime);
    }

    /// <summary>Rotations equal within the engine's quaternion equality (the same turn to about 0.16 degrees).</summary>
    internal static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    /// <summary>
    /// Covers the fraction f of the remaining way, so it only approaches the target; that is why
    /// the moves end at a distance threshold. Callers clamp f to 0..1, or a long frame would
    /// overshoot.
    /// </summary>
    private static Vector3 Ease(Vector3 current, Vector3 target, float f) => current + (target - current) * f;

    /// <summary>Critically damped follow reaching the target in about <paramref name="smooth"/> seconds.</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smooth, float dt)
    {
        if (dt <= 0f) return current;
        smooth = MathF.Max(0.0001f, smooth);
        float omega = 2f / smooth;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // never overshoot the target
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            // The speed is dropped as well, or the next frame would carry the rig on past the
            // target.
            velocity = Vector3.Zero;
        }
        return result;
    }
}
