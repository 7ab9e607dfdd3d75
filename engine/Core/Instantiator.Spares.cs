namespace Engine;

/// <summary>
/// A template's next copy, built ahead of need from one layout of the template: its objects and components made and
/// linked (constructors run, names, tags, layers, flags and poses set), not yet in a scene, not awake. It lives on
/// that layout, so a change to the template's tree (a new layout) leaves it behind.
/// </summary>
internal sealed class SpareCopy
{
    internal readonly CopyMap Map = new();
    internal bool Built;
    internal bool Queued;
    internal int World; // the world it was built in: a spare from before a reset of the world is not used
}

// PERF: a copy made between frames finds its objects cold, and making them (allocation, constructors) is most of a
// copy's cost. A template that keeps a spare has its next copy's objects built at the end of a frame, so a copy of it
// only copies the field values (read at that copy, as always), places the root and wakes it.
internal static partial class Instantiator
{
    private static readonly List<GameObject> s_spareQueue = new();
    private static int s_world;

    internal static void KeepSpare(GameObject template, bool keep)
    {
        if (!keep)
        {
            template.m_keepsSpare = false;
            if (template.m_layout?.Spare is { } dropped)
            {
                Forget(dropped, template.m_layout);
                template.m_layout.Spare = null;
            }
            return;
        }
        if (!template.m_isPrototype) throw new InvalidOperationException($"only a template keeps a spare copy ('{template.Name}' is a live object)");
        template.m_keepsSpare = true;
        QueueSpare(template, TreeLayout.Cached(template));
    }

    /// <summary>Whether the template's spare is built and made from the template as it now is.</summary>
    internal static bool HasCurrentSpare(GameObject template)
        => template.m_keepsSpare && TreeLayout.Cached(template).Spare is { Built: true } s && s.World == s_world;

    private static void QueueSpare(GameObject template, TreeLayout layout)
    {
        var spare = layout.Spare ??= new SpareCopy();
        if (spare.Queued || (spare.Built && spare.World == s_world)) return;
        spare.Queued = true;
        s_spareQueue.Add(template);
    }

    /// <summary>
    /// The spare of <paramref name="template"/>, built from <paramref name="layout"/> (its layout now), as its copy,
    /// its fields copied now; null when none is built for that layout. The next spare is queued either way.
    /// </summary>
    private static GameObject? TakeSpare(GameObject template, TreeLayout layout)
    {
        var spare = layout.Spare;
        GameObject? root = null;
        if (spare is { Built: true })
        {
            if (spare.World == s_world)
            {
                CopyFields(layout, spare.Map);
                root = (GameObject)spare.Map.Copies[0]!;
            }
            spare.Built = false;
            spare.Map.End(layout.Slots);
        }
        QueueSpare(template, layout);
        return root;
    }

    private static void Forget(SpareCopy spare, TreeLayout layout)
    {
        if (spare.Built) spare.Map.End(layout.Slots);
        spare.Built = false;
    }

    /// <summary>Builds the spares taken or asked for during the frame; the frame driver calls it after the end-of-frame destroys.</summary>
    internal static void BuildSpares()
    {
        // a constructor run here may take another template's spare: that one joins the queue and is built in this pass
        for (int i = 0; i < s_spareQueue.Count; i++)
        {
            var template = s_spareQueue[i];
            if (template.m_layout?.Spare is { } queued) queued.Queued = false;
            if (!template.m_keepsSpare || template.m_destroyed) continue;
            // the layout as the template now is: a spare queued for an older one is left behind with it
            var layout = TreeLayout.Cached(template);
            var spare = layout.Spare ??= new SpareCopy();
            spare.Queued = false;
            if (spare.Built && spare.World == s_world) continue;
            spare.Map.Begin(layout);
            try
            {
                Build(layout, spare.Map.Copies);
                spare.Built = true;
                spare.World = s_world;
            }
            catch (Exception e)
            {
                spare.Map.End(layout.Slots);
                Log.Exception(e, template, "spare copy");
            }
        }
        s_spareQueue.Clear();
    }

    /// <summary>A new world: spares built so far are not used, and those queued are forgotten.</summary>
    internal static void ResetSpares()
    {
        s_world++;
        for (int i = 0; i < s_spareQueue.Count; i++)
            if (s_spareQueue[i].m_layout?.Spare is { } s) s.Queued = false;
        s_spareQueue.Clear();
    }
}
