namespace Engine;

/// <summary>One graphic in the frame's draw order with what its canvas groups give it.</summary>
internal struct UiDrawItem
{
    public Graphic Graphic;
    /// <summary>Product of the canvas-group alphas above the graphic.</summary>
    public float GroupAlpha;
    /// <summary>False when a canvas group above switches raycasts off.</summary>
    public bool BlocksRaycasts;
    /// <summary>True when a mask above clips the graphic to <see cref="Clip"/>.</summary>
    public bool Clipped;
    /// <summary>The masks' clip in screen pixels: x min, y min, x max, y max (origin bottom-left).</summary>
    public System.Numerics.Vector4 Clip;
}

/// <summary>
/// The canvases of the world: keeps layouts current, builds the draw order (by canvas sorting order, then hierarchy
/// order) that drawing and hit testing share, and runs pointer events at the start of each frame. Main thread only.
/// </summary>
internal static class UiSystem
{
    private sealed class FrameHook : IFrameSystem
    {
        public void EarlyFrame() => EventSystem.Process();
        public void LateFrame() { }
    }

    private const int MaxCanvasId = (1 << 12) - 1;
    private const int MaxGraphicId = (1 << 20) - 1;

    private static readonly FrameHook s_hook = new();
    private static readonly List<Canvas> s_canvases = new();
    private static UiDrawItem[] s_items = new UiDrawItem[256];
    private static ulong[] s_keys = new ulong[256];
    private static int s_count;
    private static int s_canvasId, s_graphicId;

    public static ReadOnlySpan<UiDrawItem> DrawItems => s_items.AsSpan(0, s_count);

    public static void AddCanvas(Canvas c)
    {
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
        FrameDriver.AddSystem(s_hook);
    }

    public static void RemoveCanvas(Canvas c) => s_canvases.Remove(c);

    /// <summary>Updates every canvas's layout and rebuilds the draw order.</summary>
    public static void Build()
    {
        for (int i = 0; i < s_count; i++)
        {
            s_items[i].Graphic.m_DrawIndex = -1;
            s_items[i] = default;
        }
        s_count = 0;
        s_canvasId = 0;
        s_graphicId = 0;
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c.IsGone() || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            int mask = c.CullingMask;
            if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
            Walk(c.Transform, c.SortingOrder, NextCanvasId(), 1f, true, mask, true, default, false);
        }
        // PERF: keys are unique, so an unstable sort of primitives keeps the order and allocates nothing
        Array.Sort(s_keys, s_items, 0, s_count);
        for (int i = 0; i < s_count; i++) s_items[i].Graphic.m_DrawIndex = i;
    }

    private static int NextCanvasId() => Math.Min(s_canvasId++, MaxCanvasId);

    private static void Walk(Transform t, int order, int canvasId, float alpha, bool blocks, int mask, bool isCanvasRoot,
        System.Numerics.Vector4 clip, bool clipped)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t is RectTransform rt) rt.EnsureLayout();
        var comps = go.m_components;
        if (!isCanvasRoot)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas c || c.m_destroyed) continue;
                if (!c.Enabled || (mask & (1 << go.Layer)) == 0) return;
                canvasId = NextCanvasId();
                if (c.OverrideSorting) order = c.SortingOrder;
                break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.Enabled || g.m_destroyed) continue;
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        }
        var own = FindMask(comps);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            // a hidden mask graphic still takes presses
            Add(gr, order, canvasId, own != null && !own.ShowMaskGraphic ? 0f : alpha, blocks, clip, clipped);
        }
        if (own != null)
        {
            var r = own.ScreenRect();
            clip = clipped ? new System.Numerics.Vector4(MathF.Max(clip.X, r.X), MathF.Max(clip.Y, r.Y), MathF.Min(clip.Z, r.Z), MathF.Min(clip.W, r.W)) : r;
            clipped = true;
        }
        var kids = t.m_children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], order, canvasId, alpha, blocks, mask, false, clip, clipped);
    }

    private static Mask? FindMask(List<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Mask m && m.Enabled && !m.m_destroyed) return m;
        return null;
    }

    private static void Add(Graphic g, int order, int canvasId, float alpha, bool blocks, System.Numerics.Vector4 clip, bool clipped)
    {
        if (s_count == s_items.Length)
        {
            Array.Resize(ref s_items, s_items.Length * 2);
            Array.Resize(ref s_keys, s_keys.Length * 2);
        }
        int gid = Math.Min(s_graphicId++, MaxGraphicId);
        s_keys[s_count] = ((ulong)(uint)(order ^ int.MinValue) << 32) | ((ulong)(uint)canvasId << 20) | (uint)gid;
        s_items[s_count] = new UiDrawItem { Graphic = g, GroupAlpha = alpha, BlocksRaycasts = blocks, Clip = clip, Clipped = clipped };
        s_count++;
    }

    /// <summary>The top-most raycast target under the screen point in the current draw order.</summary>
    public static bool Raycast(System.Numerics.Vector2 screen, out RaycastResult result)
    {
        for (int i = s_count - 1; i >= 0; i--)
        {
            if (!IsHit(i, screen)) continue;
            var g = s_items[i].Graphic;
            result = new RaycastResult { GameObject = g.GameObject, Graphic = g, ScreenPosition = screen, SortIndex = i };
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>Every raycast target under the point, top-most first.</summary>
    public static void RaycastAll(System.Numerics.Vector2 screen, List<RaycastResult> results)
    {
        for (int i = s_count - 1; i >= 0; i--)
        {
            if (!IsHit(i, screen)) continue;
            var g = s_items[i].Graphic;
            results.Add(new RaycastResult { GameObject = g.GameObject, Graphic = g, ScreenPosition = screen, SortIndex = i });
        }
    }

    private static bool IsHit(int i, System.Numerics.Vector2 screen)
    {
        ref var item = ref s_items[i];
        var g = item.Graphic;
        if (item.Clipped && (screen.X < item.Clip.X || screen.X > item.Clip.Z || screen.Y < item.Clip.Y || screen.Y > item.Clip.W)) return false;
        return item.BlocksRaycasts && g.RaycastTarget && !g.m_destroyed && g.IsActiveAndEnabled && g.IsRaycastHit(screen);
    }
}
