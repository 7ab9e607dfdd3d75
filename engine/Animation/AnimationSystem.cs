namespace Engine;

/// <summary>The frame's animation step: every playing graph, in the order they started playing.</summary>
public static class AnimationSystem
{
    private static readonly List<AnimationGraph?> s_Graphs = new();
    private static bool s_HasHoles;

    /// <summary>Graphs playing now (for inspection and tests).</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_Graphs.Count; i++) if (s_Graphs[i] != null) n++;
            return n;
        }
    }

    internal static void Add(AnimationGraph graph) => s_Graphs.Add(graph);

    /// <summary>Room for <paramref name="count"/> playing graphs, so a role's first animation in play grows nothing.</summary>
    public static void Reserve(int count) => s_Graphs.EnsureCapacity(count);

    internal static void Remove(AnimationGraph graph)
    {
        int i = s_Graphs.IndexOf(graph);
        if (i < 0) return;
        s_Graphs[i] = null; // compacted after the step, so removal during a callback is safe
        s_HasHoles = true;
    }

    /// <summary>Runs by the frame driver after Update and routines, before LateUpdate.</summary>
    public static void Evaluate(float deltaTime)
    {
        int count = s_Graphs.Count; // graphs started during the step run from the next frame
        for (int i = 0; i < count; i++)
        {
            AnimationGraph? g = s_Graphs[i];
            if (g == null) continue;
            bool alive;
            try
            {
                alive = g.Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, g.Animator, $"animation graph '{g.Name}'");
                alive = true;
            }
            if (!alive) g.Destroy();
        }
        if (s_HasHoles) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_Graphs.Count; r++)
            if (s_Graphs[r] != null) s_Graphs[w++] = s_Graphs[r];
        s_Graphs.RemoveRange(w, s_Graphs.Count - w);
        s_HasHoles = false;
    }

    internal static void Reset()
    {
        s_Graphs.Clear();
        s_HasHoles = false;
    }
}
