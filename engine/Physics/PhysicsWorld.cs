using System.Numerics;

namespace Engine;

/// <summary>
/// The live physics world: registered colliders, bodies, controllers and joints, the broad-phase tree, and the
/// fixed step. Main thread only. Step order: sync shapes from transforms, simulate bodies, write their poses
/// back, then report triggers and collisions.
/// </summary>
internal static partial class PhysicsWorld
{
    private static Collider?[] s_colliders = new Collider?[64];
    private static int s_colliderCount;
    private static int s_liveColliders;
    private static bool s_membershipDirty;
    private static int s_seenTransformChange = int.MinValue;
    internal static readonly Broadphase Tree = new();
    internal static int StepCount { get; private set; }

    internal static int ColliderCount => s_liveColliders;

    internal static void Register(Collider c)
    {
        if (c.m_registryIndex >= 0) return;
        if (s_colliderCount == s_colliders.Length) Compact(grow: true);
        c.m_registryIndex = s_colliderCount;
        c.m_transform ??= c.Transform;
        s_colliders[s_colliderCount++] = c;
        s_liveColliders++;
        c.m_bodyResolved = false;
        c.m_syncedVersion = int.MinValue;
        // a collider back from the pool sweeps nothing on its first step
        c.m_sweepStep = -1;
        s_membershipDirty = true;
    }

    internal static void Unregister(Collider c)
    {
        if (c.m_registryIndex < 0) return;
        s_colliders[c.m_registryIndex] = null;
        c.m_registryIndex = -1;
        s_liveColliders--;
        s_membershipDirty = true;
        OnColliderRemoved(c);
    }

    private static void Compact(bool grow)
    {
        int w = 0;
        for (int r = 0; r < s_colliderCount; r++)
        {
            var c = s_colliders[r];
            if (c == null) continue;
            s_colliders[w] = c;
            c.m_registryIndex = w++;
        }
        if (grow && w > s_colliders.Length / 2)
        {
            // a new array: the tree keeps reading the old one until it is rebuilt
            var bigger = new Collider?[s_colliders.Length * 2];
            Array.Copy(s_colliders, bigger, w);
            s_colliders = bigger;
        }
        else Array.Clear(s_colliders, w, s_colliderCount - w);
        s_colliderCount = w;
        s_membershipDirty = true;
    }

    /// <summary>Refreshes colliders whose transforms changed; cheap when nothing moved since the last sync.</summary>
    internal static void SyncMoved()
    {
        if (s_membershipDirty) { SyncAll(); return; }
        if (s_seenTransformChange == Transform.ChangeCount) return;
        s_seenTransformChange = Transform.ChangeCount;
        bool still = false, moving = false;
        // PERF: shapes change behind the tree only when a body's step posed them; otherwise the scan reads no bounds
        bool posed = s_posedSinceSync;
        var arr = s_colliders;
        for (int i = 0; i < s_colliderCount; i++)
        {
            var c = arr[i];
            if (c == null) continue;
            if (c.m_syncedVersion != c.m_transform!.Version)
            {
                if (c.m_still) { still = true; c.m_seenMoving = true; } else moving = true;
                c.RefreshShape();
            }
            // a shape refreshed elsewhere still needs the tree refitted
            else if (posed && !moving && !c.m_still && Tree.Moving.Stale(i, c)) moving = true;
        }
        if (still) Tree.Still.Refit();
        if (moving) Tree.Moving.Refit();
        s_posedSinceSync = false;
    }

    // a body's step moved collider shapes since the tree was last fitted to them
    internal static bool s_posedSinceSync;

    /// <summary>
    /// After a controller moved itself: refits its own leaf path, and when nothing else changed since the world
    /// was last in sync (and it carries no children), lets the next query skip the scan for moved transforms.
    /// </summary>
    internal static void MovedAlone(Collider c, int changeBefore)
    {
        if (s_membershipDirty || c.m_registryIndex < 0) return;
        (c.m_still ? Tree.Still : Tree.Moving).Update(c.m_registryIndex);
        if (s_seenTransformChange == changeBefore && Transform.ChangeCount - changeBefore <= 1 && c.Transform.ChildCount == 0)
            s_seenTransformChange = Transform.ChangeCount;
    }

    /// <summary>Refreshes every collider whose transform, shape fields or pose changed, and rebuilds the tree.</summary>
    internal static void SyncAll()
    {
        bool rebuildStill = s_membershipDirty;
        if (s_colliderCount != s_liveColliders) { Compact(grow: false); rebuildStill = true; }
        s_seenTransformChange = Transform.ChangeCount;
        var arr = s_colliders;
        bool stillStale = false;
        for (int i = 0; i < s_colliderCount; i++)
        {
            var c = arr[i]!;
            ResolveBody(c);
            // PERF: what never moves is kept in a tree of its own that is not rebuilt each step; a bodiless
            // collider once seen moved by its transform (a door, an animated bone) joins the moving ones for good
            if (c.m_syncedVersion != int.MinValue && c.m_syncedVersion != c.Transform.Version) c.m_seenMoving = true;
            bool still = c.m_body == null && c is not CharacterController && !c.m_seenMoving;
            if (still != c.m_still) { c.m_still = still; rebuildStill = true; }
            // PERF: a collider whose transform, shape fields and pose are as they were keeps its world shape
            if (c.ShapeStale()) c.RefreshShape();
            if (still && !rebuildStill && !stillStale && Tree.Still.Stale(i, c)) stillStale = true;
        }
        Tree.Build(arr, s_colliderCount, rebuildStill);
        if (stillStale && !rebuildStill) Tree.Still.Refit();
        s_membershipDirty = false;
        s_posedSinceSync = false;
    }

    /// <summary>The body a collider moves with: the nearest rigid body on its object or a parent.</summary>
    private static void ResolveBody(Collider c)
    {
        var parent = c.Transform.m_parent;
        if (c.m_bodyResolved && c.m_bodyParentSeen == parent && (c.m_body == null || c.m_body.m_registered)) return;
        c.m_bodyResolved = true;
        c.m_bodyParentSeen = parent;
        Rigidbody? body = null;
        for (var t = c.Transform; t != null && body == null; t = t.m_parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.m_registered) { body = rb; break; }
        }
        c.m_body = body;
    }

    internal static ReadOnlySpan<Collider?> Colliders => s_colliders.AsSpan(0, s_colliderCount);

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    internal static void Step(float dt)
    {
        StepCount++;
        if (FrameProfile.On) { StepProfiled(dt); return; }
        SyncAll();
        BeginContacts();
        Simulate(dt);
        ReportContacts();
    }

    private static void StepProfiled(float dt)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncAll();
        t = FrameProfile.Mark(FrameProfile.Phase.PhysicsSync, t);
        BeginContacts();
        Simulate(dt);
        t = FrameProfile.Mark(FrameProfile.Phase.PhysicsSimulate, t);
        ReportContacts();
    }

    internal static void Reset()
    {
        for (int i = 0; i < s_colliderCount; i++) if (s_colliders[i] is { } c) c.m_registryIndex = -1;
        Array.Clear(s_colliders);
        s_colliderCount = 0;
        s_liveColliders = 0;
        s_membershipDirty = true;
        s_seenTransformChange = int.MinValue;
        s_posedSinceSync = false;
        StepCount = 0;
        ResetBodies();
        ResetContacts();
        Physics.ResetSettings();
        Tree.Clear(s_colliders);
    }
}
