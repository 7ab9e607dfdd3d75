namespace Engine;

/// <summary>Work the engine's own areas do once per frame (input, web requests, bundle loads, audio).</summary>
public interface IFrameSystem
{
    /// <summary>Runs at the start of the frame, before fixed steps.</summary>
    void EarlyFrame();

    /// <summary>Runs after the late-frame callbacks, before end-of-frame destroys.</summary>
    void LateFrame();
}

/// <summary>
/// Runs one frame, in this order:
/// 1. time advances; engine systems' early work (input, polls);
/// 2. pending Start callbacks;
/// 3. fixed steps (0.02 s of scaled time each, with catch-up): the physics step, FixedUpdate callbacks, then routines waiting for a fixed step;
/// 4. pending Start callbacks of objects made during fixed steps; Update callbacks;
/// 5. routines (all other waits), then scene loads and unloads; animation: playing graphs advance, report clip
///    events, blend into the bones and run their post-blend hooks;
/// 6. LateUpdate callbacks; engine systems' late work (audio);
/// 7. end-of-frame destroys (including delayed destroys that fell due); spare copies of templates that keep one;
/// 8. render (by the host).
/// </summary>
public static class FrameDriver
{
    private static readonly List<IFrameSystem> s_systems = new();
    private static double s_fixedAccumulator;

    public static bool InFixedStep { get; private set; }

    public static void AddSystem(IFrameSystem system)
    {
        if (!s_systems.Contains(system)) s_systems.Add(system);
    }

    public static void RemoveSystem(IFrameSystem system) => s_systems.Remove(system);

    public static void RunFrame(double realDeltaSeconds)
    {
        if (FrameProfile.On) { RunFrameProfiled(realDeltaSeconds); return; }
        Time.BeginFrame(realDeltaSeconds);
        for (int i = 0; i < s_systems.Count; i++) RunSystem(s_systems[i], true);

        World.RunPendingStarts();

        s_fixedAccumulator += Time.DeltaTime;
        float fixedStep = Time.FixedDeltaTime;
        while (s_fixedAccumulator + 1e-9 >= fixedStep)
        {
            s_fixedAccumulator -= fixedStep;
            Time.AdvanceFixed();
            InFixedStep = true;
            PhysicsWorld.Step(fixedStep);
            World.FixedUpdates.Run();
            Routines.RunFixed();
            InFixedStep = false;
        }

        World.RunPendingStarts();
        World.Updates.Run();
        Routines.RunFrame();
        SceneManager.Poll();
        AnimationSystem.Evaluate(Time.DeltaTime);
        World.LateUpdates.Run();
        for (int i = 0; i < s_systems.Count; i++) RunSystem(s_systems[i], false);

        World.PromoteDueDestroys();
        World.RunEndOfFrameDestroys();
        Instantiator.BuildSpares();
    }

    // the same frame as RunFrame, each phase timed into FrameProfile
    private static void RunFrameProfiled(double realDeltaSeconds)
    {
        FrameProfile.Begin();
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.BeginFrame(realDeltaSeconds);
        RunSystemsProfiled(true);
        t = FrameProfile.Mark(FrameProfile.Phase.Early, t);

        World.RunPendingStarts();
        t = FrameProfile.Mark(FrameProfile.Phase.Starts, t);

        s_fixedAccumulator += Time.DeltaTime;
        float fixedStep = Time.FixedDeltaTime;
        while (s_fixedAccumulator + 1e-9 >= fixedStep)
        {
            s_fixedAccumulator -= fixedStep;
            Time.AdvanceFixed();
            InFixedStep = true;
            PhysicsWorld.Step(fixedStep);
            t = System.Diagnostics.Stopwatch.GetTimestamp();
            World.FixedUpdates.Run();
            t = FrameProfile.Mark(FrameProfile.Phase.FixedUpdate, t);
            Routines.RunFixed();
            t = FrameProfile.Mark(FrameProfile.Phase.FixedRoutines, t);
            InFixedStep = false;
        }

        World.RunPendingStarts();
        t = FrameProfile.Mark(FrameProfile.Phase.Starts, t);
        World.Updates.Run();
        t = FrameProfile.Mark(FrameProfile.Phase.Update, t);
        Routines.RunFrame();
        t = FrameProfile.Mark(FrameProfile.Phase.Routines, t);
        SceneManager.Poll();
        t = FrameProfile.Mark(FrameProfile.Phase.ScenePoll, t);
        AnimationSystem.Evaluate(Time.DeltaTime);
        t = FrameProfile.Mark(FrameProfile.Phase.Animation, t);
        World.LateUpdates.Run();
        t = FrameProfile.Mark(FrameProfile.Phase.LateUpdate, t);
        RunSystemsProfiled(false);
        t = FrameProfile.Mark(FrameProfile.Phase.Late, t);

        World.PromoteDueDestroys();
        World.RunEndOfFrameDestroys();
        Instantiator.BuildSpares();
        FrameProfile.Mark(FrameProfile.Phase.Destroys, t);
    }

    // each system's share of the early and late phases, by its type
    private static void RunSystemsProfiled(bool early)
    {
        for (int i = 0; i < s_systems.Count; i++)
        {
            var s = s_systems[i];
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            RunSystem(s, early);
            FrameProfile.AddType(s.GetType(), early ? "EarlyFrame" : "LateFrame", System.Diagnostics.Stopwatch.GetTimestamp() - t0, 0);
        }
    }

    private static void RunSystem(IFrameSystem s, bool early)
    {
        try
        {
            if (early) s.EarlyFrame();
            else s.LateFrame();
        }
        catch (Exception e)
        {
            Log.Exception(e, null, s.GetType().Name);
        }
    }

    /// <summary>Clears the whole world: objects, scenes, routines, time, layers and systems. For tests and restarts.</summary>
    public static void ResetWorld()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.GetRootGameObjects()) World.DestroyNow(root);
        foreach (var root in SceneManager.PersistentScene.GetRootGameObjects()) World.DestroyNow(root);
        World.Reset();
        Instantiator.ResetSpares();
        Routines.Reset();
        SceneManager.Reset();
        Time.Reset();
        Layers.Reset();
        MeshRenderer.ResetAll();
        EffectSystem.ResetAll();
        Application.Reset();
        Camera.ResetAll();
        Light.ResetAll();
        AnimationSystem.Reset();
        AgentAvoidance.Reset();
        PhysicsWorld.Reset();
        s_systems.Clear();
        s_fixedAccumulator = 0;
        InFixedStep = false;
    }
}
