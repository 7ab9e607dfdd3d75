/*
 * Drives the lifecycle of behaviours and the destruction of engine objects. Activation wakes a
 * behaviour, enables it and queues its Start; once Start has run, the behaviour enters the lists
 * for the callbacks its type has, and disabling takes it out again. Destroy requests wait in a
 * queue, or in a timed list that feeds that queue, until the end-of-frame step tears the objects
 * down. State lives in flags and list indexes on the objects themselves, so most steps check those
 * flags again after a user callback. Callback exceptions are logged, and the work carries on with
 * the next item.
 */
namespace Engine;

/// <summary>
/// A flat list of behaviours walked by index. An entry counts while its behaviour's index for this list points at
/// it; removal only clears that index, and the entries left behind are compacted after the pass.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Late, Fixed }

    /// <summary>
    /// Slots 0 to m_count - 1 are in use, in order of adding. A slot is live only if its
    /// behaviour's index equals the slot number, so a removed behaviour may still sit here.
    /// </summary>
    private Behaviour?[] m_items = new Behaviour?[64];
    private int m_count;
    private bool m_holes;
    /// <summary>
    /// Slot of the callback now running. It is a field and not a local so that Run, after an
    /// exception, knows which entry failed and where to resume.
    /// </summary>
    private int m_cursor;
    private readonly Kind m_kind;

    public BehaviourList(Kind kind) { m_kind = kind; }

    public int Count => m_count;

    /// <summary>
    /// Does nothing if the behaviour is already listed, so registering twice is harmless. Relies on
    /// a negative index meaning "not listed". An entry added during a pass lands at or beyond that
    /// pass's end and first runs in the next one.
    /// </summary>
    public void Add(Behaviour b)
    {
        ref int index = ref IndexOf(b);
        if (index >= 0) return;
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        index = m_count;
        m_items[m_count++] = b;
    }

    // The slot keeps the behaviour until the next compaction, so a callback that removes itself and then fails is
    // still logged with its object, and a pass walking an array replaced by a growing Add skips it all the same.
    public void Remove(Behaviour b)
    {
        ref int index = ref IndexOf(b);
        if (index < 0) return;
        index = -1;
        m_holes = true;
    }

    /// <summary>
    /// Returns the behaviour's own index field by reference, so assigning to the result changes the
    /// behaviour. Each kind has its own field, which lets one behaviour sit in all three lists at
    /// once.
    /// </summary>
    private ref int IndexOf(Behaviour b)
    {
        switch (m_kind)
        {
            case Kind.Update: return ref b.m_updateIndex;
            case Kind.Late: return ref b.m_lateIndex;
            default: return ref b.m_fixedIndex;
        }
    }

    /// <summary>Runs the callback on every entry present when the pass began.</summary>
    public void Run()
    {
        // The end is fixed here. With 5 entries, one added by a callback goes to slot 5 and is not
        // reached.
        int n = m_count;
        m_cursor = 0;
        while (m_cursor < n)
        {
            // PERF: the walk itself has no protected region (the JIT inlines and devirtualises better there); a
            // failing callback unwinds to here, is logged, and the walk goes on after it.
            try
            {
                if (FrameProfile.On) WalkProfiled(n);
                else switch (m_kind)
                {
                    case Kind.Update: WalkUpdates(n); break;
                    case Kind.Late: WalkLateUpdates(n); break;
                    default: WalkFixedUpdates(n); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, m_items[m_cursor], m_kind.ToString());
                // Steps past the failed entry; without this the loop would call it again forever.
                // If slot 2 of 5 throws, the next walk starts at slot 3.
                m_cursor++;
            }
        }
        Compact();
    }

    private void WalkUpdates(int n)
    {
        var items = m_items;
        for (int i = m_cursor; i < n; i++)
        {
            var b = items[i];
            // Skips entries removed earlier in the pass, and old slots of a behaviour that was
            // removed and added again. The null test covers a Clear made by a callback, which
            // empties the slots in place.
            if (b == null || b.m_updateIndex != i) continue;
            m_cursor = i;
            b.CallUpdate();
        }
        // Tells Run that the pass is complete, even when the last slots were skipped.
        m_cursor = n;
    }

    private void WalkLateUpdates(int n)
    {
        var items = m_items;
        for (int i = m_cursor; i < n; i++)
        {
            var b = items[i];
            if (b == null || b.m_lateIndex != i) continue;
            m_cursor = i;
            b.CallLateUpdate();
        }
        m_cursor = n;
    }

    private void WalkFixedUpdates(int n)
    {
        var items = m_items;
        for (int i = m_cursor; i < n; i++)
        {
            var b = items[i];
            if (b == null || b.m_fixedIndex != i) continue;
            m_cursor = i;
            b.CallFixedUpdate();
        }
        m_cursor = n;
    }

    // the walk with each callback timed into FrameProfile by its behaviour's type
    private void WalkProfiled(int n)
    {
        var items = m_items;
        string list = m_kind == Kind.Update ? "Update" : m_kind == Kind.Late ? "LateUpdate" : "FixedUpdate";
        for (int i = m_cursor; i < n; i++)
        {
            var b = items[i];
            if (b == null || IndexOf(b) != i) continue;
            m_cursor = i;
            // Allocation is read outside the timed span, so its cost is not counted in the ticks.
            // A callback that throws records no sample.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            switch (m_kind)
            {
                case Kind.Update: b.CallUpdate(); break;
                case Kind.Late: b.CallLateUpdate(); break;
                default: b.CallFixedUpdate(); break;
            }
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t;
            FrameProfile.AddType(b.GetType(), list, ticks, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        m_cursor = n;
    }

    /// <summary>
    /// Slides live entries down, keeping their order, and rewrites their indexes. With A, B, C in
    /// slots 0 to 2 and B removed, A stays, C moves to slot 1 with index 1, slot 2 is nulled and
    /// the count becomes 2. Must not run during a walk, since it moves entries under the cursor.
    /// </summary>
    private void Compact()
    {
        if (!m_holes) return;
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var b = m_items[r];
            if (b == null) continue;
            ref int index = ref IndexOf(b);
            if (index != r) continue; // removed, or added again further on
            m_items[w] = b;
            index = w;
            w++;
        }
        for (int i = w; i < m_count; i++) m_items[i] = null;
        m_count = w;
        m_holes = false;
    }

    public void Clear()
    {
        // Resets only live entries to -1, so those behaviours can be added again later.
        for (int i = 0; i < m_count; i++)
            if (m_items[i] is { } b && IndexOf(b) == i) IndexOf(b) = -1;
        Array.Clear(m_items);
        m_count = 0;
        m_holes = false;
    }
}

/// <summary>The engine's live world: lifecycle bookkeeping, callback lists and the destroy queue. Main thread only.</summary>
internal static class World
{
    internal static readonly BehaviourList Updates = new(BehaviourList.Kind.Update);
    internal static readonly BehaviourList LateUpdates = new(BehaviourList.Kind.Late);
    internal static readonly BehaviourList FixedUpdates = new(BehaviourList.Kind.Fixed);
    private static readonly List<Behaviour> s_pendingStart = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static readonly List<(EngineObject obj, double due)> s_delayedDestroy = new();

    /// <summary>
    /// Drops the bookkeeping only: no OnDisable or OnDestroy runs, and no object is marked
    /// destroyed.
    /// </summary>
    internal static void Reset()
    {
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        s_pendingStart.Clear();
        s_destroyQueue.Clear();
        s_delayedDestroy.Clear();
    }

    /// <summary>Wakes (once) and enables a behaviour of an active object.</summary>
    internal static void ActivateBehaviour(Behaviour b)
    {
        if (b.m_destroyed) return;
        if (!b.m_awoken)
        {
            // Set before Awake runs, so a nested activation cannot wake it twice and the calls
            // between this method and TryEnable come to an end.
            b.m_awoken = true;
            // PERF: its type's callbacks are looked up as it wakes (a pool's warm-up), not at its first start in play
            _ = b.Callbacks;
            try { b.CallAwake(); }
            catch (Exception e) { Log.Exception(e, b, "Awake"); }
            // Awake may have deactivated or destroyed the object
            if (b.m_destroyed || !b.GameObject.m_activeInHierarchy) return;
        }
        if (b.Enabled) TryEnable(b);
    }

    /// <summary>
    /// Safe to repeat: a running behaviour returns at once. One that was never woken goes through
    /// ActivateBehaviour, which comes back here after Awake.
    /// </summary>
    internal static void TryEnable(Behaviour b)
    {
        if (b.m_running || !b.Enabled || b.m_destroyed) return;
        var go = b.GameObject;
        if (!go.m_activeInHierarchy || go.m_isPrototype) return;
        if (!b.m_awoken) { ActivateBehaviour(b); return; }
        b.m_running = true;
        try { b.CallOnEnable(); }
        catch (Exception e) { Log.Exception(e, b, "OnEnable"); }
        // OnEnable may have disabled the behaviour again; going on would queue or register one
        // that is not running.
        if (!b.m_running) return;
        if (!b.m_started)
        {
            // The flag keeps a behaviour switched off and on before its Start from being queued
            // twice. Registration waits for Start, so no update callback comes before it.
            if (!b.m_startQueued) { b.m_startQueued = true; s_pendingStart.Add(b); }
        }
        else Register(b);
    }

    internal static void TryDisable(Behaviour b)
    {
        if (!b.m_running) return;
        b.m_running = false;
        Unregister(b);
        try { b.CallOnDisable(); }
        catch (Exception e) { Log.Exception(e, b, "OnDisable"); }
    }

    private static void Register(Behaviour b)
    {
        var callbacks = b.Callbacks;
        if (callbacks.Update) Updates.Add(b);
        if (callbacks.LateUpdate) LateUpdates.Add(b);
        if (callbacks.FixedUpdate) FixedUpdates.Add(b);
    }

    private static void Unregister(Behaviour b)
    {
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
    }

    /// <summary>Runs Start on every behaviour waiting for it, including ones made by another Start.</summary>
    internal static void RunPendingStarts()
    {
        // The count is read afresh each turn, so behaviours queued by a Start are handled in this
        // same loop.
        for (int i = 0; i < s_pendingStart.Count; i++)
        {
            var b = s_pendingStart[i];
            // Cleared even when the entry is then skipped, so a behaviour disabled before its
            // Start is queued again when next enabled.
            b.m_startQueued = false;
            if (b.m_destroyed || !b.m_running || b.m_started) continue;
            b.m_started = true;
            try { b.CallStart(); }
            catch (Exception e) { Log.Exception(e, b, "Start"); }
            // A Start that threw still gets its update callbacks; one that disabled or destroyed
            // itself does not.
            if (b.m_running && !b.m_destroyed) Register(b);
        }
        s_pendingStart.Clear();
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs enable or disable callbacks.</summary>
    internal static void RefreshActive(GameObject go)
    {
        if (go.m_isPrototype) return;
        var parent = go.Transform.m_parent;
        bool parentActive = parent == null || parent.GameObject.m_activeInHierarchy;
        Propagate(go, parentActive && go.m_activeSelf);
    }

    private static void Propagate(GameObject go, bool active)
    {
        if (go.m_destroyed) return;
        if (go.m_activeInHierarchy != active)
        {
            // Stored before the callbacks, because TryEnable reads it and a callback may change it
            // again.
            go.m_activeInHierarchy = active;
            var comps = go.m_components;
            if (active)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    // An earlier component's Awake or OnEnable may have deactivated the object;
                    // the remaining ones must then not wake.
                    if (!go.m_activeInHierarchy) break;
                    if (comps[i] is Behaviour b) ActivateBehaviour(b);
                }
            }
            else
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Behaviour b)
                    {
                        // Deactivating the object stops routines, even those of a behaviour that
                        // is not running; TryDisable alone leaves them be.
                        Routines.StopAll(b);
                        TryDisable(b);
                    }
                }
            }
        }
        var kids = go.Transform.m_children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            // Uses the object's current flag, not the argument, since callbacks above may have
            // changed it. Children are visited even if this object's state did not change.
            Propagate(child, go.m_activeInHierarchy && child.m_activeSelf);
        }
    }

    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj.IsGone() || obj!.m_destroyQueued) return;
        if (obj is GameObject { m_isPrototype: true } || obj is Component { m_gameObject.m_isPrototype: true })
        {
            DestroyNow(obj);
            return;
        }
        if (delay > 0f)
        {
            // The queued flag stays unset, so an immediate destroy can still overtake a delayed
            // one. At game time 10 with delay 0.5, the entry is due at 10.5.
            s_delayedDestroy.Add((obj, Time.GameTimeDouble + delay));
            return;
        }
        obj.m_destroyQueued = true;
        s_destroyQueue.Add(obj);
    }

    /// <summary>Moves delayed destroys that are due into the end-of-frame queue.</summary>
    internal static void PromoteDueDestroys()
    {
        // Backwards, so RemoveAt does not shift entries still to be checked. The small tolerance
        // absorbs rounding: due at 2.0, a clock at 1.9999999999 counts as reached.
        for (int i = s_delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = s_delayedDestroy[i];
            if (Time.GameTimeDouble + 1e-9 >= due)
            {
                s_delayedDestroy.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
    }

    internal static void RunEndOfFrameDestroys()
    {
        // Objects queued by an OnDestroy during this loop are destroyed in it too, as the count is
        // read each turn.
        for (int i = 0; i < s_destroyQueue.Count; i++)
            DestroyNow(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj.IsGone()) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go, true); break;
            case Transform t: Log.Error($"a transform cannot be destroyed; destroy the object '{t.Name}' instead", t); break;
            case Component c: DestroyComponent(c); break;
            default: obj!.m_destroyed = true; break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b) FinishBehaviour(b);
        c.m_destroyed = true;
        c.m_gameObject?.RemoveComponent(c);
    }

    /// <summary>
    /// Disables first, so OnDisable comes before OnDestroy. A behaviour that never woke gets no
    /// OnDestroy.
    /// </summary>
    private static void FinishBehaviour(Behaviour b)
    {
        Routines.StopAll(b);
        TryDisable(b);
        if (b.m_awoken)
        {
            try { b.CallOnDestroy(); }
            catch (Exception e) { Log.Exception(e, b, "OnDestroy"); }
        }
        b.m_destroyed = true;
    }

    /// <summary>
    /// Only the top object detaches from its parent or scene. Children pass false, because their
    /// parent's list is being walked here and is cleared as a whole afterwards.
    /// </summary>
    private static void DestroyObject(GameObject go, bool detach)
    {
        if (go.m_destroyed) return;
        if (detach)
        {
            var parent = go.Transform.m_parent;
            if (parent != null)
            {
                parent.m_children.Remove(go.Transform);
                TreeLayout.Edited(parent.GameObject);
            }
            else go.m_scene?.RemoveRoot(go);
            go.Transform.m_parent = null;
        }
        // children first, so a parent's OnDestroy sees its children already gone
        var kids = go.Transform.m_children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyObject(kids[i].GameObject, false);
        kids.Clear();
        var comps = go.m_components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Behaviour b) FinishBehaviour(b);
            comps[i].m_destroyed = true;
        }
        // Set after the component callbacks, so an OnDestroy still finds the object's scene in
        // place.
        go.m_activeInHierarchy = false;
        go.m_destroyed = true;
        go.m_scene = null;
    }
}
