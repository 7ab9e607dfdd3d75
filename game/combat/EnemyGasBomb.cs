/*
 * Carries a thrown bomb through launch, arc, fuse and blast. LaunchBullet computes the arc from
 * the locked enemy's position and requests the countdown form; OnUpdate moves the bomb, detects
 * the landing and schedules the fuse step; OnFlightStep then deals the damage and despawns the
 * bomb. The disc's active state links these stages: it is hidden at launch and shown on landing,
 * and OnUpdate advances and displays the countdown only while it is active. The form arrives
 * through a callback, so it can be missing at any stage, and the blast, DespawnBulle and OnClose
 * all release it.
 */
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A boss's thrown gas bomb: it flies an arc toward its owner's locked enemy, lands when it drops below the enemy's
/// height, shows its danger disc with a countdown ring, and blows up <c>WaitingTime</c> seconds later, hurting the
/// first role of the other side within the weapon's blast radius.
/// </summary>
public class EnemyGasBomb : BulletEnemyCtrl
{
    public const float g = 9.8f;
    public const int Segments = 60;
    public const float DefaultBlow = 3f;
    /// <summary>How far above the ground the disc lies.</summary>
    public const float DiscLift = 0.03f;
    private const int FuseStep = 1;

    public bool m_IsMoveEnd;
    public Vector3 target;
    public Vector3 moveDirection;
    public float speed;
    public float verticalSpeed;
    public float angleSpeed;
    public float angle;
    public float time;
    /// <summary>The child that shows the danger disc.</summary>
    public GameObject? _PromptRange;
    public MeshFilter? meshFilter;
    public UIBossBombDelay? m_BossBombDelay;
    public float WaitingTime;
    public float StartTime;

    private float m_Range = DefaultBlow;
    /// <summary>
    /// Radius the current mesh was built for; -1 differs from any real radius, so the first launch
    /// builds the disc and later launches with the same radius reuse it.
    /// </summary>
    private float m_DiscRadius = -1f;
    private int m_FormFlight;
    private BaseAction<UIFormBase>? m_OnForm;
    /// <summary>
    /// Shared by all bombs, so its contents count only within one blast; a blast handles at most 32
    /// colliders.
    /// </summary>
    private static readonly Collider[] s_Hits = new Collider[32];

    public override void OnAwake()
    {
        base.OnAwake();
        if (_PromptRange == null)
        {
            // Searches direct children only, and the last match wins. With no match the bomb still
            // flies and explodes, but has no disc and requests no countdown form.
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).Name == "_PromptRange") _PromptRange = Transform.GetChild(i).GameObject;
        }
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        m_IsMoveEnd = false;
        if (!BaseLaunch(startPoint, targetPoint)) return;
        var owner = RoleCtrl;
        // with nobody to throw at, the bomb is not thrown
        if (owner.IsGone() || owner!.LockEnemy.IsGone())
        {
            DespawnBulle();
            return;
        }
        Transform.Position = startPoint;
        m_MoveDir = CombatMath.Normalized(targetPoint - startPoint);
        Face(m_MoveDir);
        m_MoveDistance = 0f;
        StartPoint = startPoint;
        EndPoint = targetPoint;
        m_IsInMove = true;
        var info = owner.RoleInfo;
        m_Range = info?.EquipmentInfo?.Blow ?? DefaultBlow;
        // WaitingTime is set only from an EnemyEquipmentInfo record; otherwise it keeps its
        // previous value.
        if (info == null) m_Range = DefaultBlow;
        else if (info.EquipmentInfo is EnemyEquipmentInfo e) WaitingTime = e.WaitingTime;
        ShowDisc(false);
        if (_PromptRange != null)
        {
            if (m_DiscRadius != m_Range) BuildDisc(m_Range);
            RequestCountdownForm();
        }
        speed = verticalSpeed = angleSpeed = angle = time = 0f;
        var t = owner.LockEnemy!.Transform.Position;
        speed = AmmunitionSpeed();
        // The arc uses the enemy's position at this moment, not targetPoint, and does not follow
        // the enemy afterwards.
        target = t;
        // Half the straight-line flight time. Rising at h * g, gravity cancels the climb at h and
        // brings the bomb back to the line at 2h. For distance 20 and speed 10, h is 1 s,
        // verticalSpeed 9.8 and the launch angle about 44 degrees.
        float h = speed > 0f ? Vector3.Distance(Transform.Position, t) / speed * 0.5f : 0f;
        verticalSpeed = h * g;
        var look = t - Transform.Position;
        if (look.LengthSquared() > 1e-12f) Transform.Rotation = MathEx.LookRotation(look);
        angle = speed > 0f ? MathF.Atan(verticalSpeed / speed) * (180f / MathF.PI) : 0f;
        var e0 = MathEx.ToEuler(Transform.Rotation);
        // Replaces the pitch with the launch angle but keeps the yaw toward the enemy.
        Transform.Rotation = MathEx.FromEuler(-angle, e0.Y, e0.Z);
        angleSpeed = h > 0f ? angle / h : 0f;
        moveDirection = t - Transform.Position;
    }

    private void RequestCountdownForm()
    {
        var ui = GameEntry.UI;
        if (ui == null) return;
        m_FormFlight = Flight;
        m_OnForm ??= OnCountdownForm;
        ui.OpenUIForm(UIFormWindowId.UI_BossBombDelay, null, m_OnForm);
    }

    // The form may open after its bomb went (or in a later flight): then it is closed at once.
    private void OnCountdownForm(UIFormBase form)
    {
        // Any form that cannot be used is closed here, since nothing else holds a reference to it.
        if (this.IsGone() || !InFlight || m_IsDespawnBulle || Flight != m_FormFlight || form is not UIBossBombDelay delay)
        {
            GameEntry.UI?.CloseUIForm(form);
            return;
        }
        // A second form replaces the first, which is closed so that only one is held.
        if (m_BossBombDelay.IsAlive() && !ReferenceEquals(m_BossBombDelay, delay)) GameEntry.UI?.CloseUIForm(m_BossBombDelay!);
        m_BossBombDelay = delay;
        // Stays hidden until OnUpdate finds the disc active, that is, after landing.
        delay.SetEnable(false);
    }

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var form = m_BossBombDelay;
        if (_PromptRange != null && _PromptRange.ActiveSelf)
        {
            // Drives only the displayed countdown; the blast itself comes from the scheduled fuse
            // step.
            StartTime += dt;
            if (form.IsAlive())
            {
                form!.SetEnable(true);
                form.SetTimerPos(Transform.Position);
                form.SetTimerValue(WaitingTime, StartTime);
            }
        }
        else if (form.IsAlive()) form!.SetEnable(false);
        if (m_IsMoveEnd || !m_IsInMove) return;
        // Landing is judged by height alone, against the height stored at launch.
        if (Transform.Position.Y >= target.Y)
        {
            if (_PromptRange != null) _PromptRange.Transform.Rotation = Quaternion.Identity;
            time += dt;
            var dir = CombatMath.Normalized(moveDirection);
            // Two world-space moves add up to the arc: constant speed along the line to the
            // target, then the vertical part that gravity reduces as time grows.
            Transform.Translate(dir * speed * dt, true);
            Transform.Translate(new Vector3(0f, (verticalSpeed - g * time) * dt, 0f), true);
            return;
        }
        time = 0f;
        m_IsMoveEnd = true;
        ScheduleFlightStep(FuseStep, WaitingTime);
        ShowDisc(true);
        if (_PromptRange != null)
        {
            // the disc lies level on the ground the bomb fell to, not under it
            var p = Transform.Position;
            // The last step can carry the bomb below target.Y, so the disc takes only X and Z from
            // it. The world rotation is reset because the disc is a child of the tilted bomb.
            _PromptRange.Transform.SetPositionAndRotation(new Vector3(p.X, target.Y + DiscLift, p.Z), Quaternion.Identity);
        }
        StartTime = 0f;
    }

    protected override void OnFlightStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind != FuseStep) return;
        var pos = Transform.Position;
        GameUtil.PlayEffect(SysEffectId.GasBombEffect, pos);
        var owner = RoleCtrl;
        // Without a living owner and a weapon record there is no sound or damage, but the effect
        // still plays and the bomb still despawns.
        if (owner.IsAlive() && owner!.RoleInfo?.EquipmentInfo is { } weapon)
        {
            GameEntry.Audio?.PlayAudio(weapon.AudioId);
            int n = Physics.OverlapSphere(pos, weapon.Blow, s_Hits, CombatLayers.RoleMask);
            for (int i = 0; i < n; i++)
            {
                // Only the CharacterController counts, so a role's other colliders do not add
                // further hits.
                if (s_Hits[i] is not CharacterController) continue;
                var role = s_Hits[i].GetComponent<RoleCtrl>();
                s_Hits[i] = null!;
                if (role == null || role.IsMainPlayer == owner.IsMainPlayer) continue;
                // The main player is hurt unconditionally, a monster only if IsCanAttack allows
                // it. The loop does not stop after a hit, so ToHurt is called for each role that
                // passes.
                if (role.IsMainPlayer || role.RoleInfo is RoleInfoMonster m && m.IsCanAttack()) ToHurt(role, 0f);
            }
            // Drops the remaining references so the static buffer does not keep colliders alive.
            Array.Clear(s_Hits, 0, n);
        }
        CloseCountdownForm();
        DespawnBulle();
    }

    private void CloseCountdownForm()
    {
        var form = m_BossBombDelay;
        // Cleared before closing, so the repeated calls from the blast, DespawnBulle and OnClose
        // find nothing left to close.
        m_BossBombDelay = null;
        if (form.IsAlive()) GameEntry.UI?.CloseUIForm(form!);
    }

    private void ShowDisc(bool show)
    {
        if (_PromptRange != null) _PromptRange.SetActive(show);
    }

    /// <summary>The flat disc of radius <paramref name="r"/> under the bomb, made once per radius.</summary>
    private void BuildDisc(float r)
    {
        if (_PromptRange == null) return;
        meshFilter ??= _PromptRange.GetComponent<MeshFilter>() ?? _PromptRange.AddComponent<MeshFilter>();
        meshFilter.SharedMesh = DiscMesh(r);
        var renderer = _PromptRange.GetComponent<MeshRenderer>();
        // the renderer draws the filter's mesh
        if (renderer != null) renderer.Mesh = null;
        m_DiscRadius = r;
    }

    /// <summary>
    /// A disc of <see cref="Segments"/> segments in the horizontal plane: the centre, then the rim clockwise from
    /// angle 2π down; texture coordinates map the disc onto the unit square.
    /// </summary>
    public static Mesh DiscMesh(float r)
    {
        var vertices = new Vector3[Segments + 1];
        var uv = new Vector2[Segments + 1];
        var triangles = new int[Segments * 3];
        vertices[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int k = 1; k <= Segments; k++)
        {
            // Steps down by 6 degrees: k = 1 is at 360, k = 60 at 6. No rim point is duplicated.
            // This descending order makes the triangles' normals point up (+Y).
            float theta = 2f * MathF.PI - (k - 1) * 2f * MathF.PI / Segments;
            var v = new Vector3(r * MathF.Cos(theta), 0f, r * MathF.Sin(theta));
            vertices[k] = v;
            // At k = 1 the point (r, 0, 0) maps to (1, 0.5). A zero radius uses the centre instead
            // of dividing by zero.
            uv[k] = r > 0f ? new Vector2(v.X / r * 0.5f + 0.5f, v.Z / r * 0.5f + 0.5f) : new Vector2(0.5f, 0.5f);
        }
        for (int k = 1; k < Segments; k++)
        {
            triangles[(k - 1) * 3] = 0;
            triangles[(k - 1) * 3 + 1] = k;
            triangles[(k - 1) * 3 + 2] = k + 1;
        }
        // Closes the ring from the last rim point back to the first, which the loop's k + 1 cannot
        // reach.
        triangles[(Segments - 1) * 3] = 0;
        triangles[(Segments - 1) * 3 + 1] = Segments;
        triangles[(Segments - 1) * 3 + 2] = 1;
        var mesh = new Mesh("DangerDisc") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Deliberately empty override: touching something neither stops nor detonates the bomb.
    /// </summary>
    public override void OnTriggerContact(Collider other)
    {
    }

    public override void DespawnBulle()
    {
        if (m_IsDespawnBulle || m_IsRecovery) return;
        base.DespawnBulle();
        CloseCountdownForm();
    }

    public override void OnClose()
    {
        base.OnClose();
        CloseCountdownForm();
        ShowDisc(false);
    }
}
