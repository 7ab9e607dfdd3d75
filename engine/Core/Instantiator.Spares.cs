namespace Engine;

/// <summary>
/// A template's next copy, built ahead of need: its objects and components made and linked (constructors run,
/// names, tags, layers, flags and poses set from the template's layout), not yet in a scene, not awake.
/// </summary>
internal sealed class SpareCopy
{
    internal readonly CopyMap Map = new();

    /// <summary>The layout the spare was built from; null while none is built.</summary>
    internal TreeLayout? Layout;

    internal bool Queued;
}

// PERF: a copy made between frames finds its objects cold, and making them (allocation, constructors) is most of a
// copy's cost. A template that keeps a spare has its next copy's objects built at the end of a frame, so a copy of it
// only copies the field values (read at that copy, as always), places the root and wakes it.
internal static partial class Instantiator
{
    private static readonly List<GameObject> s_spareQueue = new();

    internal static void KeepSpare(GameObject template, bool keep)
    {
        if (!keep)
        {
            if (template.m_spare is { } dropped) Forget(dropped);
            template.m_spare = null;
            return;
        }
        if (!template.m_isPrototype) throw new InvalidOperationException($"only a template keeps a spare copy ('{template.Name}' is a live object)");
        template.m_spare ??= new SpareCopy();
        QueueSpare(template, template.m_spare);
    }

    /// <summary>Whether the template's spare is built and made from the template as it now is.</summary>
    internal static bool HasCurrentSpare(GameObject template)
        => template.m_spare?.Layout is { } built && ReferenceEquals(built, TreeLayout.Cached(template));

    private static void QueueSpare(GameObject template, SpareCopy spare)
    {
        if (spare.Queued || spare.Layout != null) return;
        spare.Queued = true;
        s_spareQueue.Add(template);
    }

    /// <summary>
    /// The spare of <paramref name="template"/> as its copy, its fields copied now; a new spare is queued. Null when
    /// none is built, or when it was built from the template as it was before a change to its tree (it is dropped).
    /// </summary>
    private static GameObject? TakeSpare(GameObject template, TreeLayout layout)
    {
        var spare = template.m_spare!;
        var built = spare.Layout;
        if (built == null) return null;
        spare.Layout = null;
        QueueSpare(template, spare);
        if (!ReferenceEquals(built, layout))
        {
            Forget(spare, built);
            return null;
        }
        CopyFields(layout, spare.Map);
        var root = (GameObject)spare.Map.Copies[0]!;
        spare.Map.End(layout.Slots);
        return root;
    }

    private static void Forget(SpareCopy spare) => Forget(spare, spare.Layout);

    private static void Forget(SpareCopy spare, TreeLayout? built)
    {
        if (built != null) spare.Map.End(built.Slots);
        spare.Layout = null;
    }

    /// <summary>Builds the spares taken or asked for during the frame; the frame driver calls it after the end-of-frame destroys.</summary>
    internal static void BuildSpares()
    {
        // a constructor run here may take another template's spare: that one joins the queue and is built in this pass
        for (int i = 0; i < s_spareQueue.Count; i++)
        {
            var template = s_spareQueue[i];
            var spare = template.m_spare;
            if (spare == null || !spare.Queued) continue;
            spare.Queued = false;
            if (template.m_destroyed || spare.Layout != null) continue;
            var layout = TreeLayout.Cached(template);
            spare.Map.Begin(layout);
            try
            {
                Build(layout, spare.Map.Copies);
                spare.Layout = layout;
            }
            catch (Exception e)
            {
                spare.Map.End(layout.Slots);
                Log.Exception(e, template, "spare copy");
            }
        }
        s_spareQueue.Clear();
    }

    internal static void ResetSpares()
    {
        for (int i = 0; i < s_spareQueue.Count; i++)
            if (s_spareQueue[i].m_spare is { } s) s.Queued = false;
        s_spareQueue.Clear();
    }
}
