using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Kalmir;

/// <summary>What <see cref="GameUtil.PlayEffect"/> needs of the role registry's effect pool.</summary>
public interface IEffectSpawner
{
    /// <summary>Spawns effect template <paramref name="templateId"/> and calls back with its transform.</summary>
    void CreateEffectByPrefabIdId(int templateId, BaseAction<Transform>? onComplete);

    /// <summary>Whether the transform is a live effect of that template.</summary>
    bool EffectContains(int templateId, Transform transform);

    /// <summary>A routine that despawns the effect after <paramref name="time"/> seconds when it is still the oldest of its template.</summary>
    IEnumerator StartDespawnEffect(int templateId, Transform transform, float time);

    /// <summary>Has <see cref="StartDespawnEffect"/>'s despawn happen after <paramref name="time"/> seconds of game time.</summary>
    void ScheduleDespawnEffect(int templateId, Transform transform, float time)
    {
        var entry = GameEntry.Instance;
        if (entry.IsAlive() && entry!.GameObject.ActiveInHierarchy) entry.StartRoutine(StartDespawnEffect(templateId, transform, time));
    }

    /// <summary>Gives an effect instance back to its pool.</summary>
    void DespawnEffect(Transform transform);

    /// <summary>Gives back an effect that is not shown after all; it stops counting as live of its template too.</summary>
    void DropEffect(int templateId, Transform transform) => DespawnEffect(transform);
}

/// <summary>Shared game helpers: effects, button wiring, facing, random points, UI points, money text and asset paths.</summary>
public static class GameUtil
{
    /// <summary>The click sound of buttons wired through <see cref="AddListener"/>.</summary>
    public const int ClickSoundId = 201;

    /// <summary>Seconds a played effect lives before the registry despawns it.</summary>
    public const float EffectLifetime = 2.5f;

    /// <summary>The role registry's effect pool; effects are not shown while it is not set.</summary>
    public static IEffectSpawner? Effects;

    private static bool s_EffectsNoticed;
    private static bool s_ParticlesNoticed;

    /// <summary>Logs a missing hook the first time it is met in a run, so a call is never silently lost.</summary>
    private static void NoticeOnce(ref bool noticed, string message)
    {
        if (noticed) return;
        noticed = true;
        Log.Warning(message);
    }

    /// <summary>Forgets which missing hooks were logged (a new run).</summary>
    internal static void ResetNotices()
    {
        s_EffectsNoticed = false;
        s_ParticlesNoticed = false;
    }

    /// <summary>Plays a sound by table id with default parameters (set by the audio manager); silent while not set.</summary>
    public static BaseAction<int>? PlaySound;

    /// <summary>
    /// Plays the first particle system of an effect instance and has it report its stop to its object; false when the
    /// instance has none. The engine's particle systems by default; while unset, effects show without particles.
    /// </summary>
    public static Func<GameObject, bool>? PlayParticles = PlayFirstParticleSystem;

    /// <summary>The first particle system of the instance (itself or a descendant) plays, its stop reported to its object.</summary>
    public static bool PlayFirstParticleSystem(GameObject instance)
    {
        var particles = instance.GetComponentInChildren<ParticleSystem>();
        if (particles == null) return false;
        particles.StopAction = ParticleStopAction.Callback;
        particles.Play();
        return true;
    }

    /// <summary>
    /// Shows effect <paramref name="effectId"/> at <paramref name="pos"/>, or at the origin of <paramref name="parent"/>
    /// when given (with <paramref name="isShowsingle"/>, live effects of the same id under it are hidden first).
    /// An instance with a particle system is played and despawned after 2.5 s; one without is left in place.
    /// </summary>
    public static void PlayEffect(int effectId, Vector3 pos, Transform? parent = null, bool isShowsingle = false)
    {
        var spawner = Effects;
        if (spawner == null)
        {
            NoticeOnce(ref s_EffectsNoticed, "effects are not available yet: the role registry's effect pool is not set; effect " + effectId + " is not shown");
            return;
        }
        spawner.CreateEffectByPrefabIdId(effectId, EffectPlay.Take(spawner, effectId, pos, parent, isShowsingle).Handler);
    }

    // PERF: one reusable request per effect in progress instead of a closure (effects play on every shot and hit)
    private sealed class EffectPlay
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<EffectPlay>? t_Free;
        private static Stack<EffectPlay> s_Free => t_Free ??= new();
        private IEffectSpawner? m_Spawner;
        private int m_EffectId;
        private Vector3 m_Pos;
        private Transform? m_Parent;
        private bool m_Attached, m_IsShowsingle;
        public readonly BaseAction<Transform> Handler;

        private EffectPlay() => Handler = Handle;

        public static EffectPlay Take(IEffectSpawner spawner, int effectId, Vector3 pos, Transform? parent, bool isShowsingle)
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new EffectPlay();
            r.m_Spawner = spawner;
            r.m_EffectId = effectId;
            r.m_Pos = pos;
            r.m_Parent = parent;
            r.m_Attached = parent != null;
            r.m_IsShowsingle = isShowsingle;
            return r;
        }

        private void Handle(Transform instance)
        {
            var spawner = m_Spawner!;
            var parent = m_Parent;
            Show(spawner, m_EffectId, m_Pos, parent, m_Attached, m_IsShowsingle, instance);
            m_Spawner = null;
            m_Parent = null;
            s_Free.Push(this);
        }
    }

    private static void Show(IEffectSpawner spawner, int effectId, Vector3 pos, Transform? parent, bool attached, bool isShowsingle, Transform instance)
    {
        if (instance.IsGone()) return;
        // An effect meant for an object that went away (or back to its pool) while it loaded is not shown.
        if (attached && (parent.IsGone() || !parent!.GameObject.ActiveInHierarchy))
        {
            // left listed, its entry would be despawned a second time later (or cut short the next holder of the instance)
            spawner.DropEffect(effectId, instance);
            return;
        }
        // a reused effect comes back from its pool with the world scale of its last parent baked in: effect
        // templates are unscaled at their root, so it starts from unit scale again (else it grows on every reuse)
        instance.LocalScale = Vector3.One;
        instance.Position = pos;
        if (parent.IsAlive())
        {
            if (isShowsingle)
            {
                for (int i = 0; i < parent!.ChildCount; i++)
                {
                    var child = parent.GetChild(i);
                    if (child != instance && spawner.EffectContains(effectId, child)) child.GameObject.SetActive(false);
                }
            }
            instance.SetParent(parent, false);
            instance.LocalRotation = Quaternion.Identity;
            instance.LocalPosition = Vector3.Zero;
        }
        var play = PlayParticles;
        if (play == null)
        {
            NoticeOnce(ref s_ParticlesNoticed, "particles are not available yet: effect " + effectId + " is shown without playing its particles");
            return;
        }
        if (!play(instance.GameObject)) return;
        spawner.ScheduleDespawnEffect(effectId, instance, EffectLifetime);
    }

    /// <summary>
    /// Adds one click listener that runs <paramref name="call"/> and then, with <paramref name="IsPlayAudio"/>, the
    /// click sound; with <paramref name="IsPressZoom"/> the button also bounces when pressed. <paramref name="IsLoop"/> has no effect.
    /// </summary>
    public static void AddListener(Button? button, BaseAction? call, bool IsPlayAudio = true, bool IsPressZoom = true, bool IsLoop = true)
    {
        if (button.IsGone()) return;
        _ = IsLoop;
        if (IsPressZoom) AddButtonJump(button);
        button!.OnClick.AddListener(() =>
        {
            call?.Invoke();
            if (IsPlayAudio) PlaySound?.Invoke(ClickSoundId);
        });
    }

    /// <summary>Gives the button the press bounce unless it has it; <paramref name="isloop"/> has no effect.</summary>
    public static void AddButtonJump(Button? button, bool isloop = false)
    {
        if (button.IsGone()) return;
        _ = isloop;
        GameObjectUtil.GetOrCreatComponent<ButtonDown>(button!.GameObject);
    }

    /// <summary>Clears every entry of the button's event trigger, when it has one.</summary>
    public static void RemoveButtonJump(Button? button)
    {
        if (button.IsGone()) return;
        button!.GameObject.GetComponent<EventTrigger>()?.Triggers.Clear();
    }

    /// <summary>
    /// Instantiates the template; when both exist, parents it under <paramref name="parent"/> in local terms and gives its
    /// root the parent's layer.
    /// </summary>
    public static GameObject? AddChild(Transform? parent, GameObject? template)
    {
        if (template.IsGone()) return null;
        var go = GameObject.Instantiate(template!);
        if (parent.IsAlive())
        {
            go.Transform.SetParent(parent, false);
            go.Layer = parent!.GameObject.Layer;
        }
        return go;
    }

    /// <summary>Mounts a weapon on the role's "Prop" point.</summary>
    public static void AddEquipment(Transform? RoleNode, Transform? EquipmentNode) => Mount(RoleNode, EquipmentNode, "Prop");

    /// <summary>Mounts a shield on the role's "Prop_1" point.</summary>
    public static void AddShield(Transform? RoleNode, Transform? ShieldNode) => Mount(RoleNode, ShieldNode, "Prop_1");

    private static void Mount(Transform? role, Transform? item, string point)
    {
        if (role.IsGone() || item.IsGone()) return;
        var at = GameObjectUtil.FindChildEx(role, point);
        if (at == null) return;
        item!.SetParent(at, false);
        item.LocalPosition = Vector3.Zero;
        item.LocalRotation = Quaternion.Identity;
        item.LocalScale = Vector3.One;
    }

    public static string GetUIResPath(string path) => PathOf("Assets/Download/UI/UIRes/{0}.png", path);

    public static string GetRoleAnimationPath(string path) => PathOf("Assets/Download/Quillmarn/Role/RolePrefab/{0}.anim", path);

    private static string PathOf(string format, string path)
    {
        StringBuilder? sb = StringHelper.PoolNew();
        sb.AppendFormatNoGC_String(format, path);
        return StringHelper.PoolRet(ref sb);
    }

    /// <summary>Sum of the distances between consecutive points; 0 for fewer than two.</summary>
    public static float GetPathLen(IReadOnlyList<Vector3>? path)
    {
        if (path == null || path.Count < 2) return 0f;
        float len = 0f;
        for (int i = 1; i < path.Count; i++) len += Vector3.Distance(path[i - 1], path[i]);
        return len;
    }

    /// <summary>A point at 0.8 to 1 times <paramref name="distance"/> from the target, in a random horizontal direction.</summary>
    public static Vector3 GetRandomPos(Vector3 target, float distance)
    {
        float yaw = EngineRandom.Range(0f, 360f);
        var axis = Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(0f, yaw, 0f));
        return target + axis * distance * EngineRandom.Range(0.8f, 1f);
    }

    /// <summary>As <see cref="GetRandomPos(Vector3, float)"/>, within 90° either side of the direction from the target to <paramref name="current"/>.</summary>
    public static Vector3 GetRandomPos(Vector3 current, Vector3 target, float distance)
    {
        var d = current - target;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        dir = Vector3.Transform(dir, MathEx.FromEuler(0f, EngineRandom.Range(-90f, 90f), 0f));
        return target + dir * distance * EngineRandom.Range(0.8f, 1f);
    }

    /// <summary>
    /// A world point as the UI sees it: its screen point through the main camera, turned back into a world point by
    /// the entry component's UI camera; z is 0. Without a UI camera the screen point is taken as is (the space of the
    /// screen-covering canvases); without a main camera the point keeps its x and y.
    /// </summary>
    public static Vector3 WorldPointToUIPoint(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam == null) return new Vector3(world.X, world.Y, 0f);
        var s = cam.WorldToScreenPoint(world, Screen.Width, Screen.Height);
        var ui = GameEntry.Instance?.UICamera;
        if (ui.IsAlive()) s = ui!.ScreenToWorldPoint(s, Screen.Width, Screen.Height);
        return new Vector3(s.X, s.Y, 0f);
    }

    /// <summary>Turns <paramref name="from"/> at once to face the target in the horizontal plane.</summary>
    public static void OrientedTargetPos(Transform? from, Vector3 target)
    {
        if (from.IsGone()) return;
        if (FacingGoal(from!, target, out var goal)) from!.Rotation = goal;
    }

    /// <summary>Turns <paramref name="from"/> the fraction <paramref name="t"/> of the way toward facing the target and returns the new rotation.</summary>
    public static Quaternion SlerpTargetPos(Transform? from, Vector3 target, float t)
    {
        if (from.IsGone()) return Quaternion.Identity;
        if (!FacingGoal(from!, target, out var goal)) return from!.Rotation;
        var r = Quaternion.Slerp(from!.Rotation, goal, t);
        from.Rotation = r;
        return r;
    }

    private static bool FacingGoal(Transform from, Vector3 target, out Quaternion goal)
    {
        var d = target - from.Position;
        goal = Quaternion.Identity;
        if (d.LengthSquared() < 1e-12f) return false;
        d = Vector3.Normalize(d);
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-12f) return false;
        goal = MathEx.LookRotation(flat, Vector3.UnitY);
        return true;
    }

    /// <summary>
    /// A horizontal unit vector perpendicular to <paramref name="dir"/>: (0, 0, -1) when its z is 0, else the normalised
    /// (-z/x, 0, 1); for a direction along z (x is 0) the x axis, turned to (-1, 0, 0) for a positive z.
    /// </summary>
    public static Vector3 GetVerticalDir(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-24f) return new Vector3(0, 0, -1);
        var n = Vector3.Normalize(dir);
        if (n.Z == 0f) return new Vector3(0, 0, -1);
        // (-z/x, 0, 1) grows without bound as x nears 0: its limit is the x axis
        if (MathF.Abs(n.X) < 1e-6f) return new Vector3(n.Z > 0 ? -1f : 1f, 0, 0);
        return Vector3.Normalize(new Vector3(-n.Z / n.X, 0, 1));
    }

    /// <summary>
    /// Money text: below 1000 the number itself; else thousands with a "K", and one decimal when the first fraction
    /// digit of count / 1000 (as a 7-digit single-precision text) is not 0, taken as written (1999 gives 1.9K).
    /// </summary>
    public static string ToMoneyString(int count)
    {
        // PERF: asked for at every pick-up and kill: a figure shown (or warmed) before hands back the text it had
        if (count < 1000)
        {
            if (count < 0) return StringHelper.IntToStr(count);
            var small = t_SmallMoney ??= new string?[1000];
            return small[count] ??= count.ToString(CultureInfo.InvariantCulture);
        }
        // every count of one hundred shows the same figure (up to where single precision could round otherwise)
        if (count < ByHundredsBelow)
        {
            var hundreds = t_MoneyByHundreds ??= new Dictionary<int, string>();
            if (hundreds.TryGetValue(count / 100, out var known)) return known;
            var made = MoneyFigure(count);
            if (hundreds.Count < MoneyFiguresKept) hundreds.Add(count / 100, made);
            return made;
        }
        return MoneyFigure(count);
    }

    private const int ByHundredsBelow = 1_000_000, MoneyFiguresKept = 4096;

    /// <summary>
    /// Makes the money texts of the figures a level's gains reach from <paramref name="money"/> (the next
    /// <paramref name="steps"/> hundreds, and every count below 1000 from it), ahead of its fight.
    /// </summary>
    public static void WarmMoneyTexts(int money, int steps)
    {
        if (money < 0) money = 0;
        for (int c = money; c < 1000 && c < money + steps * 100; c++) ToMoneyString(c);
        for (int k = 0; k <= steps; k++)
        {
            long c = (long)money + k * 100L;
            if (c >= 1000 && c < ByHundredsBelow) ToMoneyString((int)c);
        }
    }

    private static string MoneyFigure(int count)
    {
        // the text is put together on the stack, and a figure seen lately hands back the text it had
        Span<char> text = stackalloc char[24];
        int thousands = count / 1000;
        thousands.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
        if (count % 1000 != 0)
        {
            Span<char> q = stackalloc char[32];
            ((float)count / 1000f).TryFormat(q, out int qn, "G7", CultureInfo.InvariantCulture);
            int dot = q[..qn].IndexOf('.');
            if (dot >= 0 && dot + 1 < qn && q[dot + 1] != '0' && char.IsAsciiDigit(q[dot + 1]))
            {
                text[n++] = '.';
                text[n++] = q[dot + 1];
            }
        }
        text[n++] = 'K';
        var figure = text[..n];
        var cache = t_MoneyTexts ??= new string?[64];
        int slot = (int)((uint)string.GetHashCode(figure) % (uint)cache.Length);
        var cached = cache[slot];
        if (cached != null && figure.SequenceEqual(cached)) return cached;
        return cache[slot] = new string(figure);
    }

    // per thread: the game uses it from its main thread only, and test worlds run side by side
    [ThreadStatic] private static string?[]? t_MoneyTexts;
    [ThreadStatic] private static string?[]? t_SmallMoney;
    [ThreadStatic] private static Dictionary<int, string>? t_MoneyByHundreds;
}
