using System.Diagnostics;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// `-- timed weapons`: the busiest firefight the content has, on the real start's first map: the most soldiers a
/// shipped level holds (seven) in a ring around the agent, each with the heaviest soldier weapon of its kind (triple
/// shots, heavy bursts, the heavy shotgun), firing at the agent, which fires the agent weapon with the most bullets
/// per second (the top-grade Vector's six-shot bursts). Nobody dies (whoever drops below half health is healed).
/// Measured over whole frames: the firefight beside the same roles standing idle, so the difference is what the
/// weapons, bullets, tracers and their hits cost per frame, with the bytes allocated per frame after a warm-up.
/// </summary>
public static class WeaponBenchmarks
{
    private const int Soldiers = 7;
    private const int WarmUp = 600;
    private const int Frames = 3000;
    private const int AgentGrade = 13;
    private const int Tough = 10_000_000;
    private static readonly int[] s_SoldierWeapons = [3, 5, 7, 9, 3, 5, 9];
    private static readonly MyCommonEnum.EnemyType[] s_Kinds =
        [MyCommonEnum.EnemyType.Enemy_1, MyCommonEnum.EnemyType.Enemy_2, MyCommonEnum.EnemyType.Enemy_3, MyCommonEnum.EnemyType.Enemy_4];

    private static bool s_Fighting;

    public static int Timed()
    {
        string data = SceneBenchmarks.StartGame("bench-weapons-");
        try
        {
            var registry = GameEntry.Data.RoleDataManager;
            var users = GameEntry.Data.UserDataManager;
            SceneBenchmarks.RunUntil(() => users.CurrRoleCtrl.IsAlive() && users.CurrRoleCtrl!.m_IsInitComplete && users.CurrRoleCtrl.EquipmentCtrl != null, "the agent");
            var agent = users.CurrRoleCtrl!;
            var record = users.GetCurrRoleInfoMainPlayer();
            record.SpawnEquipment(AgentGrade);
            bool armed = false;
            agent.ChoiceEquipment(record.EquipmentInfo!.PrefabId, () => armed = true);
            SceneBenchmarks.RunUntil(() => armed, "the agent's weapon");
            var home = agent.Transform.Position;
            var soldiers = new List<RoleCtrl>();
            for (int i = 0; i < Soldiers; i++)
            {
                var kind = s_Kinds[i % s_Kinds.Length];
                var info = RoleInfoMonster.ForEnemy((int)kind, null);
                info.SpawnEquipment(s_SoldierWeapons[i]);
                var at = home + CombatMath.Turn(Vector3.UnitZ, -75f + i * 25f) * (5f + i % 2);
                registry.CreatePlayerByRoleId(info.RoldId, role =>
                {
                    role.RoleInfo = info;
                    role.RoleMonsterAI = new RoleMonsterAI(role, kind);
                    role.SetPostion(at);
                    GameUtil.OrientedTargetPos(role.Transform, home);
                    soldiers.Add(role);
                }, -1);
            }
            SceneBenchmarks.RunUntil(() => soldiers.Count == Soldiers && soldiers.TrueForAll(s => s.m_IsInitComplete && s.EquipmentCtrl != null), "seven armed soldiers");
            RoleCtrl.LevelLockOnReadySource = static () => s_Fighting;
            GameLogic.ChangeGameState(MyCommonEnum.GameState.InTheGame, false);

            s_Fighting = true;
            using var types = Environment.GetEnvironmentVariable("BENCH_ALLOC_TYPES") == "1" ? new AllocTypes() : null;
            if (types != null)
            {
                types.On = true;
                for (int i = 0; i < 30000; i++) Step(agent, soldiers);
                types.On = false;
                foreach (var kv in types.Counts.OrderByDescending(k => k.Value)) Console.WriteLine($"  sampled {kv.Value} x {kv.Key}");
            }
            var fight = Measure(agent, soldiers, out double fightBytes, out double inFlight);
            s_Fighting = false;
            foreach (var s in soldiers) s.LockEnemy = null;
            agent.LockEnemy = null;
            for (int i = 0; i < 240; i++) Step(agent, soldiers);
            registry.DespawnAllBulle();
            ReportSharedCalls(soldiers[0]);
            var idle = Measure(agent, soldiers, out double idleBytes, out _);

            Console.WriteLine($"firefight: {Soldiers} soldiers and the agent, {inFlight:0.0} bullets in flight on average");
            Console.WriteLine($"  whole frame, firefight: median {fight[Frames / 2]:0.000} ms, 95th percentile {fight[Frames * 95 / 100]:0.000} ms, {fightBytes:0.##} B/frame");
            Console.WriteLine($"  whole frame, same roles idle: median {idle[Frames / 2]:0.000} ms, 95th percentile {idle[Frames * 95 / 100]:0.000} ms, {idleBytes:0.##} B/frame");
            Console.WriteLine($"  weapons and bullets (the difference): median {fight[Frames / 2] - idle[Frames / 2]:0.000} ms/frame, {fightBytes - idleBytes:0.##} B/frame");
            return 0;
        }
        finally
        {
            RoleCtrl.LevelLockOnReadySource = null;
            SceneBenchmarks.StopGame(data);
        }
    }

    // what one call of each path a shot or a hit runs outside the weapons costs, warm (each called once before)
    private static void ReportSharedCalls(RoleCtrl soldier)
    {
        Vector3 at = soldier.Transform.Position;
        long sound = Bytes(() => GameEntry.Audio.PlayAudio(GameLevel.DoubtAudioId));
        long effect = Bytes(() => GameUtil.PlayEffect(SysEffectId.HitBlood, at));
        long shake = Bytes(() => GameEntry.CameraCtrl?.CameraShake(1.2f, 0f, 0.5f, 100));
        long hurt = Bytes(() => soldier.ToHurt(0));
        for (int i = 0; i < 240; i++) FrameDriver.RunFrame(1.0 / 60.0);
        Console.WriteLine($"  one call, warm: sound start {sound} B, hit effect {effect} B, camera shake {shake} B, delayed hit {hurt} B");
    }

    private static long Bytes(Action call)
    {
        call();
        for (int i = 0; i < 180; i++) FrameDriver.RunFrame(1.0 / 60.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double[] Measure(RoleCtrl agent, List<RoleCtrl> soldiers, out double bytesPerFrame, out double inFlight)
    {
        var times = new double[Frames];
        var clock = new Stopwatch();
        long allocated = 0, bullets = 0;
        var registry = GameEntry.Data.RoleDataManager;
        // the warm-up counts from the first shot on (the pools grow to the fight's size meanwhile)
        if (s_Fighting) SceneBenchmarks.RunUntil(() => { Step(agent, soldiers); return registry.Bullets.Count > 0; }, "the first shot");
        for (int f = 0; f < WarmUp + Frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            Step(agent, soldiers);
            clock.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (f < WarmUp) continue;
            times[f - WarmUp] = clock.Elapsed.TotalMilliseconds;
            allocated += after - before;
            bullets += registry.Bullets.Count;
        }
        Array.Sort(times);
        bytesPerFrame = (double)allocated / Frames;
        inFlight = (double)bullets / Frames;
        return times;
    }

    // one frame: the soldiers keep attacking the agent while the fight is on; everyone stays above half health
    private static void Step(RoleCtrl agent, List<RoleCtrl> soldiers)
    {
        Heal(agent);
        for (int i = 0; i < soldiers.Count; i++)
        {
            var s = soldiers[i];
            Heal(s);
            if (!s_Fighting || s.RoleInfo is not RoleInfoMonster info) continue;
            info.IsLookPlayer = true;
            s.LockEnemy = agent;
            if (!s.IsInAttack) s.ToAttack();
        }
        FrameDriver.RunFrame(1.0 / 60.0);
    }

    private static void Heal(RoleCtrl role)
    {
        var info = role.RoleInfo;
        if (info == null) return;
        if (info.MaxHP < Tough) info.MaxHP = Tough;
        if (info.CurrHP < info.MaxHP / 2) info.CurrHP = info.MaxHP;
    }
}
