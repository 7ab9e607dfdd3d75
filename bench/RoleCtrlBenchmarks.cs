using System.Diagnostics;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// `-- timed rolectrl`: the real start on the shipped content up to the first map, where the agent and a soldier are
/// placed, plus 23 more soldiers through the role registry: 25 ready characters. Half the soldiers walk to and fro
/// (<c>MoveTo</c> through their path agents), the agent is steered every frame as the joystick handler does (move,
/// turn, the registry's near-enemy walk). Measured: the characters' own per-frame work (component update and late
/// update with their state machines, the steering and the registry walk) per frame, the bytes it allocates per frame,
/// and a respawn of a character shell through the pool (its template loaded).
/// </summary>
public static class RoleCtrlBenchmarks
{
    private const int Characters = 25;
    private const int Frames = 3000;

    public static int Timed()
    {
        string data = SceneBenchmarks.StartGame("bench-rolectrl-");
        try
        {
            var registry = GameEntry.Data.RoleDataManager;
            var users = GameEntry.Data.UserDataManager;
            SceneBenchmarks.RunUntil(() => registry.Roles.Count == 2 && AllReady(registry), "the placed agent and soldier");
            for (int i = 0; i < Characters - 2; i++)
            {
                var record = RoleInfoMonster.ForEnemy((int)MyCommonEnum.EnemyType.Enemy_1, null);
                var at = new Vector3(-8f + i % 6 * 3f, 0f, -6f + i / 6 * 3f);
                registry.CreatePlayerByRoleId(record.RoldId, role =>
                {
                    role.RoleInfo = record;
                    role.RoleMonsterAI = new RoleMonsterAI(role, MyCommonEnum.EnemyType.Enemy_1);
                    role.SetPostion(at);
                }, -1);
            }
            SceneBenchmarks.RunUntil(() => registry.Roles.Count == Characters && AllReady(registry), "25 ready characters");

            var roles = new RoleCtrl[Characters];
            registry.Roles.CopyTo(roles, 0);
            var agent = users.CurrRoleCtrl!;
            // the characters' own calls are made here, timed, instead of from the entry's lists
            foreach (var r in roles)
            {
                GameEntry.RemoveUpdateComponent(r);
                GameEntry.RemoveLateUpdateComponent(r);
            }
            var homes = new Vector3[Characters];
            for (int i = 0; i < Characters; i++) homes[i] = roles[i].Transform.Position;

            var clock = new Stopwatch();
            var perFrame = new double[Frames];
            long allocated = 0;
            for (int f = 0; f < Frames + 300; f++)
            {
                FrameDriver.RunFrame(1.0 / 60.0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                for (int i = 0; i < Characters; i++)
                {
                    var r = roles[i];
                    if (!ReferenceEquals(r, agent) && i % 2 == 0 && !r.m_IsInMove)
                        r.MoveTo(homes[i] + new Vector3((f / 120 % 2 == 0) ? 2f : 0f, 0f, 0f), 2f, null);
                    r.OnUpdate();
                }
                Steer(agent, registry, f);
                for (int i = 0; i < Characters; i++) roles[i].OnLateUpdate();
                clock.Stop();
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (f < 300) continue; // warm-up: first paths, first clips
                perFrame[f - 300] = clock.Elapsed.TotalMilliseconds;
                allocated += after - before;
            }
            Array.Sort(perFrame);
            Console.WriteLine($"{Characters} characters, half walking, agent steered: their per-frame work median {perFrame[Frames / 2]:0.0000} ms, " +
                $"95th percentile {perFrame[Frames * 95 / 100]:0.0000} ms; {(double)allocated / Frames:0.##} bytes allocated per frame");

            foreach (var r in roles)
            {
                GameEntry.RegisterUpdateComponent(r);
                GameEntry.RegisterLateUpdateComponent(r);
            }
            Respawn(registry);
            return 0;
        }
        finally
        {
            SceneBenchmarks.StopGame(data);
        }
    }

    private static bool AllReady(RoleDataManager registry)
    {
        foreach (var r in registry.Roles)
            if (!r.m_IsInitComplete) return false;
        return true;
    }

    // what the play procedure's joystick handler does for a deflection
    private static Vector2 s_Deflection;

    private static void Steer(RoleCtrl agent, RoleDataManager registry, int frame)
    {
        float a = frame * 0.02f;
        s_Deflection = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f;
        bool near = false;
        var p = agent.Transform.Position;
        foreach (var r in registry.Roles)
        {
            if (ReferenceEquals(r, agent) || !r.IsEnemy || r.RoleInfo == null || r.RoleInfo.IsDie) continue;
            if (Vector3.Distance(p, r.Transform.Position) < JoystickSteering.NearEnemyDistance) { near = true; break; }
        }
        var step = JoystickSteering.Decide(s_Deflection, agent.EquipmentCtrl != null && agent.EquipmentCtrl.IsSaberOrHammer, near);
        agent.ChangeState(step.State);
        agent.Move(JoystickSteering.Displacement(step.Input, Time.DeltaTime, 4f));
        agent.SetRotate(new Vector3(0f, step.Yaw, 0f));
    }

    /// <summary>
    /// A soldier's shell despawned (released) and spawned again, its template loaded: median of the spawn call, made
    /// after a whole frame as in play (caches cold; the shell's objects built ahead at the last frame's end), and of a
    /// second spawn straight after it (caches warm, the whole copy made in the call). Then the
    /// shell template's own copy, after a frame each time: into an inactive holder (objects, components and fields
    /// only) and as a live root (with its wake and enable callbacks).
    /// </summary>
    private static void Respawn(RoleDataManager registry)
    {
        const int n = 400;
        var times = new double[n];
        var warm = new double[n];
        var clock = new Stopwatch();
        RoleCtrl? last = null;
        BaseAction<RoleCtrl> onSpawned = r => last = r;
        var record = RoleInfoMonster.ForEnemy((int)MyCommonEnum.EnemyType.Enemy_1, null);
        int synchronous = 0, fromSpare = 0;
        var allocated = new long[n];
        for (int i = 0; i < n + 50; i++)
        {
            RoleCtrl? victim = null;
            foreach (var r in registry.Roles)
                if (!r.IsMainPlayer) { victim = r; break; }
            registry.DespawnRole(victim);
            FrameDriver.RunFrame(1.0 / 60.0);
            last = null;
            if (ShellTemplate() is { SpareCopyReady: true }) fromSpare++;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            registry.CreatePlayerByRoleId(record.RoldId, onSpawned, -1);
            clock.Stop();
            if (i >= 50) allocated[i - 50] = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (last != null) synchronous++;
            SceneBenchmarks.RunUntil(() => last != null, "a respawned shell");
            if (i >= 50) times[i - 50] = clock.Elapsed.TotalMilliseconds * 1000.0;

            var kept = last!;
            last = null;
            clock.Restart();
            registry.CreatePlayerByRoleId(record.RoldId, onSpawned, -1);
            clock.Stop();
            if (i >= 50) warm[i - 50] = clock.Elapsed.TotalMilliseconds * 1000.0;
            if (last != null) registry.DespawnRole(last);
            last = kept;
            last.RoleInfo = record;
            last.RoleMonsterAI = new RoleMonsterAI(last, MyCommonEnum.EnemyType.Enemy_1);
            FrameDriver.RunFrame(1.0 / 60.0);
        }
        Array.Sort(times);
        Array.Sort(warm);
        Array.Sort(allocated);
        Console.WriteLine($"character shell respawn through the pool (template loaded): median {times[n / 2]:0.0} µs, " +
            $"25th percentile {times[n / 4]:0.0} µs, 95th percentile {times[n * 95 / 100]:0.0} µs; {synchronous} of {n + 50} answered inside the call, " +
            $"{fromSpare} from a spare shell built ahead; {allocated[n / 2]} bytes allocated in the call (median); " +
            $"a second spawn straight after (no spare): median {warm[n / 2]:0.0} µs");

        GameObject? shell = ShellTemplate();
        if (shell != null)
        {
            var holder = new GameObject("bench holder");
            holder.SetActive(false);
            double copy = ColdCopy(() => GameObject.Instantiate(shell, holder.Transform));
            double live = ColdCopy(() => GameObject.Instantiate(shell, Vector3.Zero, Quaternion.Identity));
            EngineObject.Destroy(holder);
            Console.WriteLine($"the shell template alone, after a frame (each copy takes the spare built at its end): copy into an inactive holder median {copy:0.0} µs, " +
                $"as a live root (wake and enable included) median {live:0.0} µs");
        }

        // the share of the role itself: its Init on a live shell
        double init = 0;
        for (int i = 0; i < n; i++)
        {
            clock.Restart();
            last!.Init(record.RoldId, -1);
            clock.Stop();
            init += clock.Elapsed.TotalMilliseconds * 1000.0;
        }
        Console.WriteLine($"character Init (rows, fresh state machine): mean {init / n:0.0} µs");
    }

    /// <summary>The character shell's template, as the pool holds it.</summary>
    private static GameObject? ShellTemplate()
    {
        for (int g = 0; g < 256; g++)
        {
            var group = GameEntry.Pool.GameObjectPool.GetGroup((byte)g)?.Pool;
            if (group == null) continue;
            var pools = group.PrefabPools;
            for (int i = 0; i < pools.Count; i++)
                if (pools[i].PrefabPoolId == SysPrefabId.RoleCtrl) return pools[i].prefabGO;
        }
        return null;
    }

    /// <summary>Median of one copy made after a frame, destroyed at once.</summary>
    private static double ColdCopy(Func<GameObject> make)
    {
        const int n = 300;
        var times = new double[n];
        var clock = new Stopwatch();
        for (int i = 0; i < n + 30; i++)
        {
            FrameDriver.RunFrame(1.0 / 60.0);
            clock.Restart();
            var copy = make();
            clock.Stop();
            EngineObject.DestroyImmediate(copy);
            if (i >= 30) times[i - 30] = clock.Elapsed.TotalMilliseconds * 1000.0;
        }
        Array.Sort(times);
        return times[n / 2];
    }
}
