using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;

/// <summary>Completion callback of the finite UI animations; gets the <c>usedata</c> given at the start.</summary>
public delegate void UtilsUICall(object? usedata);

/// <summary>
/// Small UI animations and helpers. Every animation is a routine on the entry component (so it goes on while a form
/// is hidden) and advances once per fixed step. Finite moves, scalings and fades are kept in registries so a new one
/// on the same object replaces the old; endless ones run while their object is in <see cref="StoragePool"/>.
/// Main thread only.
/// </summary>
public class UtilsUI
{
    private const float StopDistance = 0.1f;
    private const float FadeStop = 0.05f;
    private const float PingPongSnap = 0.01f;
    private const float ImagePingPongFactor = 0.15f;
    private const float BeatEase = 0.3f;

    /// <summary>Objects whose endless animations may go on; an endless animation stops at its next step once its object is not here.</summary>
    public static readonly List<GameObject> StoragePool;

    /// <summary>Objects whose beat loop, when it stops, keeps the scale it has instead of going back to 1.</summary>
    public static readonly List<GameObject> NoRecoveryLoopObjSizeS;

    public static readonly Dictionary<GameObject, Routine> UIBeatTLoops;
    public static readonly Dictionary<GameObject, Routine> UILerpGradients;
    public static readonly Dictionary<GameObject, Routine> UILerpSizes;
    public static readonly Dictionary<GameObject, Routine> UILerpPos;

    static UtilsUI()
    {
        StoragePool = new List<GameObject>();
        NoRecoveryLoopObjSizeS = new List<GameObject>();
        UIBeatTLoops = new Dictionary<GameObject, Routine>();
        // PERF: room for the objects a screen bounces and fades at once, so a new one in play grows neither
        UILerpGradients = new Dictionary<GameObject, Routine>(TweensAtOnce);
        UILerpSizes = new Dictionary<GameObject, Routine>(TweensAtOnce);
        UILerpPos = new Dictionary<GameObject, Routine>(TweensAtOnce);
    }

    public static List<GameObject> _NoRecoveryLoopObjSizeS => NoRecoveryLoopObjSizeS;

    /// <summary>Forgets every registry entry (after a world reset, whose routines are gone).</summary>
    internal static void ResetStatics()
    {
        StoragePool.Clear();
        NoRecoveryLoopObjSizeS.Clear();
        UIBeatTLoops.Clear();
        UILerpGradients.Clear();
        UILerpSizes.Clear();
        UILerpPos.Clear();
        s_SizeTweens.Clear();
        s_FadeTweens.Clear();
        s_PosTweens.Clear();
    }

    /// <summary>The entry component, or the long-lived config object when there is no running entry.</summary>
    private static Behaviour Host
    {
        get
        {
            var entry = GameEntry.Instance;
            if (entry.IsAlive() && entry!.GameObject.ActiveInHierarchy) return entry;
            return GameConfig.Instance;
        }
    }

    private static Routine Run(IEnumerator body) => Host.StartRoutine(body);

    private static void Record(Dictionary<GameObject, Routine> registry, GameObject key, Routine r)
    {
        // a routine that ended inside its start call has already dropped its entry
        if (r.IsRunning) registry[key] = r;
    }

    private static void StopEntry(Dictionary<GameObject, Routine> registry, GameObject key)
    {
        if (registry.Remove(key, out var running)) Routines.Stop(running);
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float Distance(Color a, Color b) => Vector4.Distance(a.ToVector4(), b.ToVector4());

    // PERF: a linear search; the pool holds the few objects of the open screens.
    private static bool InPool(GameObject go) => StoragePool.Contains(go);

    // ---- finite animations

    /// <summary>Moves the transform's world position from <paramref name="from"/> toward <paramref name="to"/> by the share <paramref name="t"/> per step.</summary>
    public static void LerpPos(Vector3 from, Vector3 to, Transform? transform, float t, UtilsUICall? call, object? usedata)
    {
        if (transform.IsGone()) return;
        StartTransformTween(s_PosTweens, UILerpPos, false, from, to, transform!, t, call, usedata);
    }

    /// <summary>Scales the transform uniformly from <paramref name="from"/> toward <paramref name="to"/> by the share <paramref name="t"/> per step.</summary>
    public static void LerpSize(float from, float to, Transform? transform, float t, UtilsUICall? call, object? usedata)
    {
        if (transform.IsGone()) return;
        StartTransformTween(s_SizeTweens, UILerpSizes, true, new Vector3(from), new Vector3(to), transform!, t, call, usedata);
    }

    // a move or scaling already running on the object stops (its stepper is free again), and a free stepper takes over
    private static void StartTransformTween(List<TransformTween> pool, Dictionary<GameObject, Routine> registry, bool scale,
        Vector3 from, Vector3 to, Transform transform, float t, UtilsUICall? call, object? usedata)
    {
        var go = transform.GameObject;
        if (registry.Remove(go, out var running))
        {
            Routines.Stop(running);
            for (int i = 0; i < pool.Count; i++)
                if (pool[i].Runs(running)) { pool[i].Stopped(); break; }
        }
        var tween = Take(pool);
        tween.Set(registry, scale, from, to, transform, t, call, usedata);
        Record(registry, go, tween.Start(Host));
    }

    // PERF: the finite moves, scalings and fades run as pooled steppers on reused handles (the main screen's money figure
    // bounces its coin at every pick-up, its count at every kill), so once warm a start allocates nothing
    private abstract class Tween : IEnumerator
    {
        private Routine? m_Handle;
        protected UtilsUICall? m_Call;
        protected object? m_Usedata;
        protected bool m_Begun;
        // in the free list, or running (taken)
        internal bool m_Free;

        public object? Current => WaitForFixedStep.Instance;

        public void Reset() => throw new NotSupportedException();

        public Routine Start(Behaviour host)
        {
            m_Begun = false;
            return m_Handle = Routines.Start(host, this, m_Handle);
        }

        internal bool Runs(Routine r) => !m_Free && m_Handle == r;

        /// <summary>Idle, with a handle of its own ready for its first run.</summary>
        internal void Prepare()
        {
            m_Free = true;
            m_Handle ??= new Routine();
        }

        /// <summary>Whether the scheduler has let go of this stepper's last run, so it may run again.</summary>
        internal bool Reusable => m_Free && (m_Handle == null || m_Handle.IsDone);

        public abstract bool MoveNext();

        // the end of a run: gives the stepper back, then calls the completion (which may start another)
        protected bool Finish()
        {
            var call = m_Call; var usedata = m_Usedata;
            m_Call = null; m_Usedata = null;
            m_Free = true;
            call?.Invoke(usedata);
            return false;
        }

        /// <summary>A run stopped from outside: its stepper is free again (the scheduler steps a stopped run no more).</summary>
        internal void Dropped()
        {
            m_Call = null; m_Usedata = null;
            m_Free = true;
        }
    }

    // per thread, like the routine handles they reuse (test worlds run side by side)
    [ThreadStatic] private static List<TransformTween>? t_SizeTweens;
    [ThreadStatic] private static List<FadeTween>? t_FadeTweens;
    [ThreadStatic] private static List<TransformTween>? t_PosTweens;
    private static List<TransformTween> s_SizeTweens => t_SizeTweens ??= new();
    private static List<FadeTween> s_FadeTweens => t_FadeTweens ??= new();
    private static List<TransformTween> s_PosTweens => t_PosTweens ??= new();

    private const int TweensAtOnce = 16;

    /// <summary>
    /// Makes idle scaling and fading steppers (with their handles) until <paramref name="idle"/> of each kind wait,
    /// ahead of a level's fight: its count and money figures, a combo's form, start theirs without making any.
    /// </summary>
    public static void ReserveTweens(int idle)
    {
        Reserve(s_SizeTweens, idle);
        Reserve(s_FadeTweens, idle);
        Reserve(s_PosTweens, idle);
    }

    private static void Reserve<T>(List<T> pool, int idle) where T : Tween, new()
    {
        int free = 0;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].Reusable) free++;
        pool.EnsureCapacity(pool.Count + Math.Max(0, idle - free));
        for (; free < idle; free++)
        {
            var tween = new T();
            tween.Prepare();
            pool.Add(tween);
        }
    }

    private static T Take<T>(List<T> pool) where T : Tween, new()
    {
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].Reusable) { pool[i].m_Free = false; return pool[i]; }
        var tween = new T();
        pool.Add(tween);
        return tween;
    }

    // a move of the world position or a uniform scaling, by a share of the way left each step
    private sealed class TransformTween : Tween
    {
        private float m_K;
        private bool m_Scale;
        private Vector3 m_From, m_To;
        private Transform? m_Transform;
        private GameObject? m_Go;
        private Dictionary<GameObject, Routine>? m_Registry;

        public void Set(Dictionary<GameObject, Routine> registry, bool scale, Vector3 from, Vector3 to, Transform transform, float t, UtilsUICall? call, object? usedata)
        {
            m_Registry = registry; m_Scale = scale;
            m_From = from; m_To = to; m_K = Clamp01(t);
            m_Transform = transform; m_Go = transform.GameObject;
            m_Call = call; m_Usedata = usedata;
        }

        private Vector3 Value
        {
            get => m_Scale ? m_Transform!.LocalScale : m_Transform!.Position;
            set { if (m_Scale) m_Transform!.LocalScale = value; else m_Transform!.Position = value; }
        }

        public override bool MoveNext()
        {
            var transform = m_Transform!;
            if (!m_Begun)
            {
                m_Begun = true;
                Value = m_From;
            }
            else
            {
                if (transform.IsGone()) return End();
                var v = Value;
                Value = v + (m_To - v) * m_K;
            }
            if (transform.IsAlive() && Vector3.Distance(Value, m_To) > StopDistance) return true;
            return End();
        }

        private bool End()
        {
            if (m_Transform.IsAlive()) Value = m_To;
            m_Registry!.Remove(m_Go!);
            m_Transform = null; m_Go = null; m_Registry = null;
            return Finish();
        }

        internal void Stopped() { m_Transform = null; m_Go = null; m_Registry = null; Dropped(); }
    }

    /// <summary>Resizes the rectangle (its size delta) toward <paramref name="to"/>; ends within 0.1 of it without snapping.</summary>
    public static void LerpWidthHeight(RectTransform? from, Vector2 to, float t, UtilsUICall? call, object? usedata)
        => Run(LerpWidthHeightT(from, to, t, call, usedata));

    private static IEnumerator LerpWidthHeightT(RectTransform? rect, Vector2 to, float t, UtilsUICall? call, object? usedata)
    {
        float k = Clamp01(t);
        while (rect.IsAlive() && Vector2.Distance(rect!.SizeDelta, to) > StopDistance)
        {
            yield return WaitForFixedStep.Instance;
            if (rect.IsGone()) break;
            var s = rect.SizeDelta;
            rect.SizeDelta = s + (to - s) * k;
        }
        call?.Invoke(usedata);
    }

    /// <summary>Scales the transform uniformly and linearly from <paramref name="from"/> to <paramref name="to"/> over <paramref name="t"/> seconds of fixed steps.</summary>
    public static void InterpolationSize(float from, float to, Transform? transform, float t, UtilsUICall? call, object? usedata)
        => Run(InterpolationSizeT(from, to, transform, t, call, usedata));

    private static IEnumerator InterpolationSizeT(float from, float to, Transform? transform, float t, UtilsUICall? call, object? usedata)
    {
        int n = (int)(t / Time.FixedDeltaTime);
        if (transform.IsAlive()) transform!.LocalScale = new Vector3(from);
        float delta = n > 0 ? (to - from) / n : 0f;
        for (int i = 0; i < n && transform.IsAlive(); i++)
        {
            yield return WaitForFixedStep.Instance;
            if (transform.IsGone()) break;
            transform!.LocalScale += new Vector3(delta);
        }
        if (transform.IsAlive()) transform!.LocalScale = new Vector3(to);
        call?.Invoke(usedata);
    }

    /// <summary>
    /// Shows the canvas group at alpha <paramref name="to"/> at once and fades it toward <paramref name="from"/>. A running
    /// fade of the same group loses its registry entry but is not stopped.
    /// </summary>
    public static void LerpGradients(float to, float from, CanvasGroup? canvas, float t, UtilsUICall? call, object? usedata)
    {
        var tween = Take(s_FadeTweens);
        tween.Set(to, from, canvas.IsAlive() ? canvas : null, t, call, usedata);
        if (canvas.IsGone())
        {
            tween.Start(Host);
            return;
        }
        var go = canvas!.GameObject;
        UILerpGradients.Remove(go);
        Record(UILerpGradients, go, tween.Start(Host));
    }

    private sealed class FadeTween : Tween
    {
        private float m_To, m_From, m_T;
        private CanvasGroup? m_Canvas;
        private GameObject? m_Go;

        public void Set(float to, float from, CanvasGroup? canvas, float t, UtilsUICall? call, object? usedata)
        {
            m_To = to; m_From = from; m_T = t;
            m_Canvas = canvas; m_Go = canvas?.GameObject;
            m_Call = call; m_Usedata = usedata;
        }

        public override bool MoveNext()
        {
            var canvas = m_Canvas;
            if (!m_Begun)
            {
                m_Begun = true;
                if (canvas.IsAlive()) canvas!.Alpha = m_To;
            }
            else
            {
                if (canvas.IsGone()) return End();
                canvas!.Alpha = MathEx.Lerp(canvas.Alpha, m_From, m_T);
            }
            if (canvas.IsAlive() && MathF.Abs(canvas!.Alpha - m_From) > FadeStop) return true;
            return End();
        }

        private bool End()
        {
            if (m_Canvas.IsAlive()) m_Canvas!.Alpha = m_From;
            if (m_Go != null) UILerpGradients.Remove(m_Go);
            m_Canvas = null; m_Go = null;
            return Finish();
        }
    }

    /// <summary>Turns the transform toward looking along <paramref name="view"/> (world up), by the share <paramref name="t"/> per step.</summary>
    public static void QuatRotate(Transform? from, Vector3 view, float t, UtilsUICall? call, object? usedata)
        => Run(QuatRotateT(from, view, t, call, usedata));

    private static IEnumerator QuatRotateT(Transform? transform, Vector3 view, float t, UtilsUICall? call, object? usedata)
    {
        var target = MathEx.LookRotation(view.LengthSquared() > 0f ? Vector3.Normalize(view) : view, Vector3.UnitY);
        float k = Clamp01(t);
        while (transform.IsAlive() && !SameRotation(transform!.Rotation, target))
        {
            yield return WaitForFixedStep.Instance;
            if (transform.IsGone()) break;
            transform.Rotation = Quaternion.Slerp(transform.Rotation, target, k);
        }
        if (transform.IsAlive()) transform!.Rotation = target;
        call?.Invoke(usedata);
    }

    /// <summary>Rotations compare equal when they are within a hair of each other (q and -q are the same turn).</summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    /// <summary>Fades the image to transparent by <paramref name="t"/> alpha per step, then closes form <paramref name="UIFormId"/> (none for -1).</summary>
    public static void GradientsDestory(Image? image, float t, int UIFormId) => Run(GradientsDestoryT(image, t, UIFormId));

    private static IEnumerator GradientsDestoryT(Image? image, float t, int formId)
    {
        if (image.IsAlive())
        {
            var c = image!.Color;
            c.A = 1f;
            image.Color = c;
        }
        while (image.IsAlive() && image!.Color.A > 0f)
        {
            yield return WaitForFixedStep.Instance;
            if (image.IsGone()) break;
            var c = image.Color;
            c.A -= t;
            image.Color = c;
        }
        CloseForm(formId);
    }

    /// <summary>Fades the canvas group to transparent by <paramref name="alpha"/> per step, then closes form <paramref name="UIFormId"/> (none for -1).</summary>
    public static void GradientsDestory(CanvasGroup? canvas, int UIFormId, float alpha) => Run(GradientsDestoryT(canvas, UIFormId, alpha));

    private static IEnumerator GradientsDestoryT(CanvasGroup? canvas, int formId, float step)
    {
        if (canvas.IsAlive()) canvas!.Alpha = 1f;
        while (canvas.IsAlive() && canvas!.Alpha > 0f)
        {
            yield return WaitForFixedStep.Instance;
            if (canvas.IsGone()) break;
            canvas.Alpha -= step;
        }
        CloseForm(formId);
    }

    private static void CloseForm(int formId)
    {
        if (formId >= 0) GameEntry.UI?.CloseUIForm(formId);
    }

    /// <summary>Brings the graphic's colour from <paramref name="LerpStart"/> to <paramref name="LerpEnd"/>, <paramref name="Time"/> of the way per step.</summary>
    public static void ColorGradual(Graphic? image, Color LerpStart, Color LerpEnd, float Time) => Run(ColorGradualT(image, LerpStart, LerpEnd, Time));

    public static IEnumerator ColorGradualT(Graphic? image, Color LerpStart, Color LerpEnd, float Time)
    {
        if (image.IsAlive()) image!.Color = LerpStart;
        while (image.IsAlive() && image!.Color != LerpEnd)
        {
            yield return WaitForFixedStep.Instance;
            if (image.IsGone()) break;
            var c = Color.Lerp(image.Color, LerpEnd, Time);
            if (Distance(c, LerpEnd) < FadeStop) c = LerpEnd;
            image.Color = c;
        }
    }

    // ---- endless animations

    /// <summary>Colour ping-pong of a graphic between two colours, <paramref name="Time"/> of the way per step.</summary>
    public static void LerpColor(Graphic? image, Color LerpStart, Color LerpEnd, float Time)
    {
        if (image.IsGone()) return;
        if (!InPool(image!.GameObject)) StoragePool.Add(image.GameObject);
        Run(LerpColorT(image, LerpStart, LerpEnd, Time));
    }

    /// <summary>Colour ping-pong of an image with the fixed factor 0.15.</summary>
    public static void LerpColor(Image? image, Color LerpStart, Color LerpEnd)
    {
        if (image.IsGone()) return;
        if (!InPool(image!.GameObject)) StoragePool.Add(image.GameObject);
        Run(LerpColorT(image, LerpStart, LerpEnd));
    }

    public static IEnumerator LerpColorT(Graphic image, Color LerpStart, Color LerpEnd, float Time) => PingPong(image, LerpStart, LerpEnd, Time);

    public static IEnumerator LerpColorT(Image image, Color LerpStart, Color LerpEnd) => PingPong(image, LerpStart, LerpEnd, ImagePingPongFactor);

    private static IEnumerator PingPong(Graphic image, Color start, Color end, float factor)
    {
        var go = image.GameObject;
        var c = start;
        var heading = end;
        image.Color = c;
        while (true)
        {
            yield return WaitForFixedStep.Instance;
            if (image.IsGone() || !InPool(go)) yield break;
            c = image.Color;
            if (Distance(c, start) < PingPongSnap) { c = start; heading = end; }
            else if (Distance(c, end) < PingPongSnap) { c = end; heading = start; }
            image.Color = Color.Lerp(c, heading, factor);
        }
    }

    /// <summary>Colour ping-pong of the object's text and, in step with it, of its text shadow.</summary>
    public static void LerpColorEx(GameObject? image, Color LerpStart, Color LerpEnd, Color LerpStart1, Color LerpEnd1, float Time)
    {
        if (image.IsGone()) return;
        if (!InPool(image!)) StoragePool.Add(image!);
        Run(LerpTextColor(image!, LerpStart, LerpEnd, LerpStart1, LerpEnd1, Time));
    }

    public static IEnumerator LerpTextColor(GameObject obj, Color LerpStart, Color LerpEnd, Color LerpStart1, Color LerpEnd1, float Time)
    {
        var text = obj.GetComponent<Label>();
        var shadow = obj.GetComponent<Shadow>();
        if (text != null) text.Color = LerpStart;
        if (shadow != null) shadow.EffectColor = LerpStart1;
        var heading = LerpEnd;
        var shadowHeading = LerpEnd1;
        while (true)
        {
            yield return WaitForFixedStep.Instance;
            if (obj.IsGone() || !InPool(obj)) yield break;
            if (text.IsGone()) continue;
            var c = text!.Color;
            if (Distance(c, LerpStart) < PingPongSnap)
            {
                heading = LerpEnd;
                shadowHeading = LerpEnd1;
                if (shadow.IsAlive()) shadow!.EffectColor = LerpStart1;
            }
            else if (Distance(c, LerpEnd) < PingPongSnap)
            {
                c = LerpEnd;
                heading = LerpStart;
                shadowHeading = LerpStart1;
                if (shadow.IsAlive()) shadow!.EffectColor = LerpEnd1;
            }
            text.Color = Color.Lerp(c, heading, Time);
            if (shadow.IsAlive()) shadow!.EffectColor = Color.Lerp(shadow.EffectColor, shadowHeading, Time);
        }
    }

    /// <summary>Turns the transform by -<paramref name="speed"/> degrees about its local z axis every step while it is in <see cref="StoragePool"/>.</summary>
    public static void LoopRotate(Transform? transform, float speed)
    {
        if (transform.IsGone()) return;
        StoragePool.Add(transform!.GameObject);
        Run(LoopRotateT(transform, speed));
    }

    private static IEnumerator LoopRotateT(Transform transform, float speed)
    {
        var go = transform.GameObject;
        var turn = new Vector3(0f, 0f, -speed);
        while (true)
        {
            yield return WaitForFixedStep.Instance;
            if (transform.IsGone() || !InPool(go)) yield break;
            transform.Rotate(turn);
        }
    }

    /// <summary>
    /// A beat pulse of <paramref name="rect"/> between <paramref name="min"/> and <paramref name="max"/>. With
    /// <paramref name="loop"/> it waits <paramref name="delayed"/> seconds, then beats every <paramref name="interval"/>
    /// seconds while the object is in <see cref="StoragePool"/> (it is added); otherwise one beat, which runs only on
    /// an object already in the pool.
    /// </summary>
    public static void UIBeat(float min, float max, Transform? rect, float t, bool loop, float interval, float delayed)
    {
        if (rect.IsGone()) return;
        var go = rect!.GameObject;
        if (!loop)
        {
            Run(UIBeatT(min, max, rect, t));
            return;
        }
        StopEntry(UIBeatTLoops, go);
        StoragePool.Add(go);
        Record(UIBeatTLoops, go, Run(UIBeatTLoop(min, max, rect, t, interval, delayed)));
    }

    /// <summary>One beat; ends by resetting the scale to 1 when the object exists and is active.</summary>
    public static IEnumerator UIBeatT(float min, float max, Transform rect, float t)
    {
        var go = rect.GameObject;
        var low = new Vector3(min);
        var high = new Vector3(max);
        bool reversal = false;
        rect.LocalScale = high;
        while (low.Length() <= high.Length() && rect.IsAlive() && InPool(go))
        {
            yield return WaitForFixedStep.Instance;
            if (rect.IsGone() || !InPool(go)) break;
            BeatStep(rect, ref low, high, ref reversal, t);
        }
        if (rect.IsAlive() && go.ActiveInHierarchy) rect.LocalScale = Vector3.One;
    }

    /// <summary>The beat loop: waits, then beats and rests until the object leaves <see cref="StoragePool"/>.</summary>
    public static IEnumerator UIBeatTLoop(float min, float max, Transform rect, float t, float interval, float delayed)
    {
        var go = rect.GameObject;
        // PERF: one wait object each for the whole loop
        var waitDelayed = new WaitForSeconds(delayed);
        var waitInterval = new WaitForSeconds(interval);
        var high = new Vector3(max);
        if (rect.IsAlive()) rect.LocalScale = Vector3.One;
        yield return waitDelayed;
        while (true)
        {
            if (rect.IsGone() || !InPool(go))
            {
                if (rect.IsAlive() && !NoRecoveryLoopObjSizeS.Remove(go)) rect.LocalScale = Vector3.One;
                yield break;
            }
            var low = new Vector3(min);
            bool reversal = false;
            rect.LocalScale = high;
            while (low.Length() <= high.Length() && rect.IsAlive() && InPool(go))
            {
                yield return WaitForFixedStep.Instance;
                if (rect.IsGone() || !InPool(go)) break;
                BeatStep(rect, ref low, high, ref reversal, t);
            }
            if (rect.IsAlive()) rect.LocalScale = Vector3.One;
            yield return waitInterval;
        }
    }

    private static void BeatStep(Transform rect, ref Vector3 low, Vector3 high, ref bool reversal, float t)
    {
        low += new Vector3(t);
        var scale = rect.LocalScale;
        if (scale.X >= high.X) reversal = false;
        else if (scale.X <= low.X) reversal = true;
        rect.LocalScale = scale + ((reversal ? high : low) - scale) * BeatEase;
    }

    // ---- control and utilities

    /// <summary>
    /// Stops the object's beat loop and takes one occurrence of it out of <see cref="StoragePool"/> (false when it was not
    /// there). With <paramref name="isAddNoRecovery"/> a beat loop that ends later leaves the scale as it is.
    /// </summary>
    public static bool RemoveLoopObject(GameObject? obj, bool isAddNoRecovery)
    {
        if (obj is null) return false;
        if (isAddNoRecovery && !NoRecoveryLoopObjSizeS.Contains(obj)) NoRecoveryLoopObjSizeS.Add(obj);
        StopEntry(UIBeatTLoops, obj);
        return StoragePool.Remove(obj);
    }

    /// <summary>Degrees between <paramref name="from"/>'s forward and the direction to <paramref name="to"/>.</summary>
    public static float ClipAngle(Transform from, Transform to)
    {
        var dir = Direction(from, to);
        float dot = Math.Clamp(Vector3.Dot(from.Forward, dir), -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    /// <summary>The y of forward × direction to <paramref name="to"/>: positive when <paramref name="to"/> lies to the right.</summary>
    public static float CrossDir(Transform from, Transform to) => Vector3.Cross(from.Forward, Direction(from, to)).Y;

    private static Vector3 Direction(Transform from, Transform to)
    {
        var d = to.Position - from.Position;
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : d;
    }

    /// <summary>The distinct elements of <paramref name="whole"/> not in <paramref name="prominent"/>, in order of first occurrence.</summary>
    public static List<int> ListSubtract(List<int>? whole, List<int>? prominent)
    {
        var result = new List<int>();
        if (whole == null || prominent == null)
        {
            GameEntry.Log(LogCategory.Normal, "ListSubtract: a list is null");
            return result;
        }
        foreach (int v in whole)
            if (!prominent.Contains(v) && !result.Contains(v)) result.Add(v);
        return result;
    }

    /// <summary>
    /// <paramref name="whole"/> followed by <paramref name="prominent"/>: every element with <paramref name="IsRepeat"/>,
    /// else the distinct ones in order of first occurrence.
    /// </summary>
    public static List<int> ListAdd(List<int>? whole, List<int>? prominent, bool IsRepeat)
    {
        var result = new List<int>();
        if (whole == null || prominent == null)
        {
            GameEntry.Log(LogCategory.Normal, "ListAdd: a list is null");
            return result;
        }
        if (IsRepeat)
        {
            result.AddRange(whole);
            result.AddRange(prominent);
            return result;
        }
        foreach (int v in whole) if (!result.Contains(v)) result.Add(v);
        foreach (int v in prominent) if (!result.Contains(v)) result.Add(v);
        return result;
    }
}
