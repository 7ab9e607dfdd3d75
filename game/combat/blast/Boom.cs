using System.Buffers;
using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A breakable prop: its children are the pre-cut fragments (<see cref="BoomChild"/>, <see cref="BoomVFXWall"/> for
/// hard walls), hidden and kinematic under the intact look (<see cref="ReplaceFragment"/>) until the prop breaks. A
/// break shows the fragments, frees them and throws the one nearest the cause, alerts the level's guards, plays the
/// prop's sound and, for reward props, throws gold and pays money. Fragments lose their colliders 2 s after the
/// break and are gone, with the prop, 6 s after it. A prop breaks once, and not once its level has closed.
/// </summary>
public sealed class Boom : BaseSprite
{
    /// <summary>Which sound a break plays.</summary>
    public enum BoomBGM { BrokenProps = 0, Blast = 1, BrokenGlass = 2, Potted = 3 }

    public const float UpwardsModifier = 3f;

    /// <summary>Every query of a blast reaches this far.</summary>
    public const float BlastReach = 5f;

    /// <summary>What the poison-gas blast takes from each ordinary soldier it reaches.</summary>
    public const int PoisonGasDamage = 20;

    /// <summary>Gold blocks a reward prop throws.</summary>
    public const int GoldBlockCount = 10;

    public const float ColliderOffDelay = 2f, DestroyDelay = 3f, DestroyLag = 1f;

    private static readonly string[] s_LayerNames = ["VFX", "PoisonGas", "Glass", "VFXHard"];

    /// <summary>The order of <see cref="RangeBoom"/> when no kinds are given: gas tanks first, so their chains run before the rest.</summary>
    private static readonly MyCommonEnum.BrokenLayer[] s_DefaultRangeOrder =
        [MyCommonEnum.BrokenLayer.PoisonGas, MyCommonEnum.BrokenLayer.VFX, MyCommonEnum.BrokenLayer.Glass, MyCommonEnum.BrokenLayer.VFXHard];

    public BoomBGM m_BoomBGM;

    /// <summary>The prop's kind; also the name of its physics layer.</summary>
    public MyCommonEnum.BrokenLayer Layer;

    public float m_radius = 10f;
    public float m_power;
    public List<BoomChild> BoomChildList = new();
    public bool m_isFracture;
    public SphereCollider? m_SphereCollider;

    /// <summary>The intact look, shown until the prop breaks; may be empty.</summary>
    public MeshRenderer? ReplaceFragment;

    public MyCommonEnum.BrokenLayerType m_BrokenLayerType;
    public List<GameObject> m_BlastDollarList = new();

    /// <summary>Play serial of the last prop-breaking sound of any prop, so one plays at a time; 0 when none.</summary>
    public static int BrokenPropsAudioid;

    private GameLevel? m_Level;

    public MyCommonEnum.BrokenLayer _Layer => Layer;

    public float Radius
    {
        get => m_radius;
        set => m_radius = value;
    }

    public float Power
    {
        get => m_power;
        set => m_power = value;
    }

    /// <summary>The physics layer named like the kind.</summary>
    public static int LayerOf(MyCommonEnum.BrokenLayer kind) => Layers.NameToLayer(s_LayerNames[(int)kind]);

    /// <summary>A shot's launch ray or a flame touched a piece of a glass pane: the pane breaks.</summary>
    private static readonly Action<Collider> s_GlassHit = piece =>
    {
        var fragment = piece.IsAlive() ? piece.GetComponent<BoomChild>() : null;
        var prop = fragment?.Father;
        if (prop != null && prop.Layer == MyCommonEnum.BrokenLayer.Glass) prop.StartBoom(piece.Transform, MyCommonEnum.BrokenLayer.Glass);
    };

    public override void OnAwake()
    {
        base.OnAwake();
        AmmunitionCtrl.GlassHit = s_GlassHit;
        BrokenPropsAudioid = 0;
        m_SphereCollider = GameObject.AddComponent<SphereCollider>();
        m_SphereCollider.Radius = 0.1f;
        m_SphereCollider.IsTrigger = true;
        m_isFracture = false;
        m_power = 50f;
        m_BlastDollarList = new List<GameObject>();
        int layer = LayerOf(Layer);
        GameObject.Layer = layer;
        m_Level = GameObject.GetComponentInParent<GameLevel>(true);

        BoomChildList.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            // the intact look may sit among the children; it is not a fragment
            if (ReplaceFragment != null && child == ReplaceFragment.GameObject) continue;
            BoomChild fragment = Layer == MyCommonEnum.BrokenLayer.VFXHard
                ? child.GetComponent<BoomVFXWall>() ?? child.AddComponent<BoomVFXWall>()
                : child.GetComponent<BoomChild>() ?? child.AddComponent<BoomChild>();
            fragment.Init(this, layer);
            BoomChildList.Add(fragment);
        }
        Replace(false);
        // PERF: the break's clean-up routine and the room to run it, made with the prop rather than in the blast
        m_CleanUp = CleanUp();
        Routines.ReserveFor(this, 1);
    }

    private System.Collections.IEnumerator? m_CleanUp;

    /// <summary>Shows the intact look over hidden fragments, or the fragments without it.</summary>
    private void Replace(bool broken)
    {
        if (ReplaceFragment.IsGone()) return;
        var material = ReplaceFragment!.Material;
        material.SetFloat(Shader.PlaneHeight, 0.02f);
        material.SetFloat(Shader.ClipOffset, 0.001f);
        for (int i = 0; i < BoomChildList.Count; i++)
        {
            var r = BoomChildList[i].GetMeshrenderer;
            if (r != null) r.Enabled = broken;
        }
        ReplaceFragment.Enabled = !broken;
        ReplaceFragment.GameObject.Layer = LayerOf(MyCommonEnum.BrokenLayer.VFXHard);
    }

    /// <summary>Whether a break may happen now: the prop is whole, on an active object, and its level (if any) is open.</summary>
    public bool CanBreak => !m_isFracture && GameObject.ActiveInHierarchy && (m_Level == null || m_Level.IsOpenForScenery);

    /// <summary>
    /// Breaks the prop when <paramref name="_Layer"/> is its own kind. <paramref name="playerpos"/> is whatever broke
    /// it; radius and power 0 take the prop's own.
    /// </summary>
    public void StartBoom(Transform? playerpos, MyCommonEnum.BrokenLayer _Layer, float _radius = 0f, float _power = 0f)
    {
        if (_Layer != Layer || !CanBreak) return;
        m_isFracture = true;
        GameEntry.Data?.PVEMapDataManager.OpenLevel?.Vigilant();
        Replace(true);
        if (Layer == MyCommonEnum.BrokenLayer.PoisonGas)
        {
            GasExplosion(_radius, _power);
            BoomPoisonGasHurt(Transform);
        }
        else
        {
            PlainExplosion(playerpos.IsAlive() ? playerpos!.Position : Transform.Position, _radius, _power);
        }
        if (Layer != MyCommonEnum.BrokenLayer.VFX)
        {
            int vfx = LayerOf(MyCommonEnum.BrokenLayer.VFX);
            for (int i = 0; i < BoomChildList.Count; i++) BoomChildList[i].GameObject.Layer = vfx;
        }
        PlayBreakSound();
    }

    private void PlayBreakSound()
    {
        var audio = GameEntry.Audio;
        if (audio == null) return;
        switch (m_BoomBGM)
        {
            case BoomBGM.BrokenProps:
                if (BrokenPropsAudioid > 0) audio.StopAudio(BrokenPropsAudioid);
                BrokenPropsAudioid = Math.Max(0, audio.PlayAudio(SysAudioId.BrokenProps));
                break;
            case BoomBGM.Blast: audio.PlayAudio(SysAudioId.Blast); break;
            case BoomBGM.BrokenGlass: audio.PlayAudio(SysAudioId.BrokenGlass); break;
            case BoomBGM.Potted: audio.PlayAudio(SysAudioId.PottedBroken); break;
        }
    }

    private void GasExplosion(float r, float p)
    {
        if (r == 0f) r = m_radius;
        if (p == 0f) p = m_power + 1750f;
        FreeFragments();
        var nearest = Nearest(Transform.Position);
        if (nearest != null) GameUtil.PlayEffect(SysEffectId.TankExploded, nearest.Transform.Position);
        Throw(nearest, p, r);
    }

    private void PlainExplosion(Vector3 from, float r, float p)
    {
        if (r == 0f) r = m_radius;
        if (p == 0f)
        {
            var joystick = GameEntry.Input?.Joystick;
            float deflection = joystick.IsAlive() ? joystick!.ChangeValue.Length() : 0f;
            p = m_power * deflection + 10f;
        }
        FreeFragments();
        Throw(Nearest(from), p, r);
    }

    private void FreeFragments()
    {
        for (int i = 0; i < BoomChildList.Count; i++)
        {
            var body = BoomChildList[i].GetRigidbody;
            if (body != null) body.IsKinematic = false;
            BoomChildList[i].Watch();
        }
    }

    /// <summary>The fragment nearest <paramref name="point"/>; the first of equals.</summary>
    public BoomChild? Nearest(Vector3 point)
    {
        BoomChild? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < BoomChildList.Count; i++)
        {
            var f = BoomChildList[i];
            if (f.IsGone()) continue;
            float d = Vector3.DistanceSquared(f.Transform.Position, point);
            if (d < bestD)
            {
                bestD = d;
                best = f;
            }
        }
        return best;
    }

    private void Throw(BoomChild? nearest, float p, float r)
    {
        if (nearest != null)
        {
            var body = nearest.GetRigidbody;
            body?.AddExplosionForce(p, nearest.Transform.Position, r, UpwardsModifier);
        }
        if (m_BrokenLayerType == MyCommonEnum.BrokenLayerType.Reward)
        {
            if (nearest != null) ThrowGold(nearest.Transform.Position);
            GameEntry.Data?.UserDataManager.AddMoney(GameConfig.Instance.ElefanteValore);
        }
        // PERF: nobody keeps the handle, so it is a pooled one; the clean-up was made with the prop (a prop breaks once)
        var cleanUp = m_CleanUp ?? CleanUp();
        m_CleanUp = null;
        RunRoutine(cleanUp);
    }

    private void ThrowGold(Vector3 centre)
    {
        var pool = GameEntry.Pool;
        if (pool == null) return;
        int step = 360 / GoldBlockCount;
        for (int i = 0; i < GoldBlockCount; i++)
        {
            float radius = EngineRandom.Range(0.1f * (i / 3), 1.4f);
            float angle = i * step * MathF.PI / 180f;
            var at = new Vector3(centre.X + radius * MathF.Cos(angle), centre.Y, centre.Z + radius * MathF.Sin(angle));
            pool.GameObjectSpawn(SysPrefabId.BlastGold, (block, _) =>
            {
                block.Position = at;
                var dollar = block.GetComponent<BlastDollar>();
                if (dollar != null)
                {
                    dollar.Init(centre, radius * radius * radius);
                    dollar.effectID = SysEffectId.PickGold;
                }
                m_BlastDollarList.Add(block.GameObject);
            });
        }
    }

    // the waits hold no state of their own, so every prop's clean-up shares them
    private static readonly WaitForSeconds s_ColliderOffWait = new(ColliderOffDelay), s_DestroyWait = new(DestroyDelay);

    /// <summary>Colliders off 2 s after the break; fragments and the prop gone 4 s after that.</summary>
    private IEnumerator CleanUp()
    {
        yield return s_ColliderOffWait;
        for (int i = 0; i < BoomChildList.Count; i++)
        {
            var c = BoomChildList[i].GetMeshCollider;
            if (c.IsAlive()) c!.Enabled = false;
        }
        yield return s_DestroyWait;
        for (int i = 0; i < BoomChildList.Count; i++)
        {
            if (BoomChildList[i].IsAlive()) Destroy(BoomChildList[i].GameObject, DestroyLag);
        }
        Destroy(GameObject, DestroyLag);
    }

    // ---- blasts ------------------------------------------------------------------------------------------------

    private static int s_GasMask, s_PropMask;

    private static int GasMask => s_GasMask != 0 ? s_GasMask : s_GasMask = Layers.GetMask("VFX", "PoisonGas", "Role", "VFXHard", "Glass");

    private static int PropMask => s_PropMask != 0 ? s_PropMask : s_PropMask = Layers.GetMask("VFX", "PoisonGas", "Glass", "VFXHard");

    /// <summary>Room of one blast query; a chain of tanks takes one per tank, from a shared pool.</summary>
    private const int QueryRoom = 256;

    /// <summary>
    /// The poison-gas blast at <paramref name="pos"/>: props within 5 units break (tanks among them blast in turn) and
    /// each ordinary soldier there, once however many of its colliders are reached, loses 20. The agent, hostages and
    /// bosses are spared.
    /// </summary>
    public static void BoomPoisonGasHurt(Transform pos, float _radius = 0f, float _power = 0f)
    {
        if (pos.IsGone()) return;
        Vector3 centre = pos.Position;
        // PERF: the chain calls back into here, so each blast rents its own buffers instead of sharing one
        var hits = ArrayPool<Collider>.Shared.Rent(QueryRoom);
        var hurt = ArrayPool<RoleCtrl>.Shared.Rent(QueryRoom);
        try
        {
            int n = Physics.OverlapSphere(centre, BlastReach, hits, GasMask, QueryTriggerInteraction.Collide);
            int hurtCount = 0;
            for (int i = 0; i < n; i++)
            {
                var c = hits[i];
                if (c.IsGone()) continue;
                var boom = c.GameObject.GetComponent<Boom>();
                if (boom != null) boom.StartBoom(pos, boom.Layer);
                var role = c.GameObject.GetComponent<RoleCtrl>();
                if (role == null || role.IsGone() || role.IsMainPlayer || role.IsHostage || BlastRules.IsBoss(role)) continue;
                if (BlastRules.Contains(hurt, hurtCount, role)) continue;
                hurt[hurtCount++] = role;
                role.ToHurt(PoisonGasDamage, 0f, centre, false);
            }
        }
        finally
        {
            Array.Clear(hits);
            Array.Clear(hurt);
            ArrayPool<Collider>.Shared.Return(hits);
            ArrayPool<RoleCtrl>.Shared.Return(hurt);
        }
    }

    /// <summary>
    /// Breaks every prop within 5 units of <paramref name="pos"/>, kind by kind in the order of
    /// <paramref name="_Layers"/> (gas tanks, ordinary props, glass, hard walls when none are given), each at the step
    /// of its own kind. Radius and power are not used.
    /// </summary>
    public static void RangeBoom(Transform pos, MyCommonEnum.BrokenLayer[]? _Layers = null, float _radius = 0f, float _power = 0f)
    {
        if (pos.IsGone()) return;
        var kinds = _Layers == null || _Layers.Length == 0 ? s_DefaultRangeOrder : _Layers;
        var hits = ArrayPool<Collider>.Shared.Rent(QueryRoom);
        var props = ArrayPool<Boom>.Shared.Rent(QueryRoom);
        try
        {
            int n = Physics.OverlapSphere(pos.Position, BlastReach, hits, PropMask, QueryTriggerInteraction.Collide);
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                var boom = hits[i].IsAlive() ? hits[i].GameObject.GetComponent<Boom>() : null;
                if (boom != null && !BlastRules.Contains(props, count, boom)) props[count++] = boom;
            }
            for (int k = 0; k < kinds.Length; k++)
                for (int i = 0; i < count; i++)
                    if (props[i].IsAlive()) props[i].StartBoom(pos, kinds[k]);
        }
        finally
        {
            Array.Clear(hits);
            Array.Clear(props);
            ArrayPool<Collider>.Shared.Return(hits);
            ArrayPool<Boom>.Shared.Return(props);
        }
    }
}
