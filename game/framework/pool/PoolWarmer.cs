using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// Fills the scene-object pools a level's play draws from as its play starts: the bullets of every armed role's
/// weapon with their tracer lines, the hit, pickup and door effects, the pieces of the money bursts deaths throw
/// and the key marker a key carrier's death hands over (with spare particle buffers for their effects), the lightning
/// flash of a level with lasers or wires, pooled routine
/// handles for the hits' short routines, and the sounds' sample data, so the fight
/// reuses instances instead of loading templates and making objects mid-play. A pool only grows (what it holds
/// counts) and stays within its template's cull limit. Main thread only.
/// </summary>
public static class PoolWarmer
{
    // bullets one shooter has in the air beyond its volley: the next volley leaves before the last has landed
    private const int ShotsAhead = 2;
    // money bursts of deaths close together that fly at the same time
    private const int BurstsAtOnce = 2;

    // hundreds of coins a level's fight may add to the money figure
    private const int MoneyFiguresAhead = 64;

    // hits whose landing waits at once, and steps a busy fight keeps waiting on the combat clock
    private const int HitsInFlight = 32, ClockSteps = 256;

    // a settle lasts 4 s: deaths that close together
    private const int BodiesSettlingAtOnce = 6;

    // effects that may be shown on one role at once
    private const int EffectsOnARole = 8;

    // an effect kept at its limit: the new one is out before the oldest goes back
    private const int EffectsOut = RoleDataManager.SingleEffectMaxDefault + 1;

    // effects play starts often: hits (every one keeps up to five alive), money pickups and doors
    private static readonly (int Id, int Count)[] s_PlayEffects =
    [
        (SysEffectId.HitBlood, EffectsOut), (SysEffectId.BulletInjection, EffectsOut),
        (SysEffectId.BulletInjection_Pistol, EffectsOut), (SysEffectId.PickDollar, 2), (SysEffectId.PickGold, 2),
        (SysEffectId.GetMoney, 2), (SysEffectId.OpenDoor, 2),
    ];

    private static readonly Dictionary<int, int> s_Counts = new();

    /// <summary>The counts <see cref="WarmForPlay"/> asks for, by template id (bullets from the live roles' weapons, then effects).</summary>
    public static IReadOnlyDictionary<int, int> PlayCounts(RoleDataManager registry)
    {
        s_Counts.Clear();
        int tracers = 0;
        foreach (RoleCtrl role in registry.Roles)
        {
            var weapon = role.RoleInfo?.EquipmentInfo;
            if (weapon == null || weapon.AmmunitionId <= 0) continue;
            DTAmmunition? ammo = default(DTAmmunitionList).GetEntity(weapon.AmmunitionId);
            if (ammo == null || ammo.Value.PrefabId <= 0) continue;
            int inFlight = Math.Max(1, weapon.AmmunitionNumber) + ShotsAhead;
            Add(ammo.Value.PrefabId, inFlight);
            tracers += inFlight;
        }
        // every bullet draws its tracer line
        if (tracers > 0) Add(SysPrefabId.PlayerBallistic, tracers);
        foreach (var (id, count) in s_PlayEffects) Add(id, count);
        // a death's money burst (two may fly at once) and the key marker a key carrier's death hands to the agent
        int enemies = 0, goldmen = 0, keys = 0;
        foreach (RoleCtrl role in registry.Roles)
        {
            if (role.isGoldman) goldmen++;
            else if (role.IsEnemy) enemies++;
            if (role.RoleInfo is RoleInfoMonster { UnlockingKey: true }) keys++;
        }
        if (enemies > 0)
        {
            Add(SysPrefabId.BlastDollar, Math.Min(enemies, BurstsAtOnce) * RoleCtrl.DeathMoneyPieces);
            Add(SysEffectId.PickDollar, EffectsOut - 2);
        }
        if (goldmen > 0)
        {
            Add(SysPrefabId.BlastGold, Math.Min(goldmen, BurstsAtOnce) * RoleCtrl.DeathMoneyPieces);
            Add(SysEffectId.PickGold, EffectsOut - 2);
        }
        // markers are released, not given back: every carrier's own (held or still to come), then a new one over the
        // agent for every key it gets, handed over or picked up
        keys *= 2;
        keys += LevelCount<DoorKey>();
        if (keys > 0) Add(SysPrefabId.RoleHeadKey, keys + 1);
        return s_Counts;
    }

    /// <summary>Warms the pools for the play of the level now open (from its live, armed roles).</summary>
    public static void WarmForPlay()
    {
        var pool = GameEntry.Pool;
        var registry = GameEntry.Data?.RoleDataManager;
        if (pool == null || registry == null) return;
        var counts = PlayCounts(registry);
        foreach (var kv in counts) pool.GameObjectWarm(kv.Key, kv.Value);
        // a laser's or a live wire's strike shows the lightning flash on whom it hurts. Loaded quietly: the main
        // screen's load, which the joystick and so the first step of play wait for, lands in the frame it did
        // without it (the loader finishes one load a frame, and a warm-up's would go first)
        if (LevelCount<Laser>() + LevelCount<Wire>() > 0) pool.GameObjectWarm(SysEffectId.LightningEffect, EffectsOut, quietly: true);
        int pieces = (counts.TryGetValue(SysPrefabId.BlastDollar, out int dollars) ? dollars : 0) + (counts.TryGetValue(SysPrefabId.BlastGold, out int gold) ? gold : 0);
        RoleCtrl.WarmMoneyBursts(pieces / RoleCtrl.DeathMoneyPieces);
        // every bullet out joins the registry's bullet list (its tracer count is theirs)
        if (counts.TryGetValue(SysPrefabId.PlayerBallistic, out int bullets)) RoleDataManager.ReserveBulletNodes(bullets);
        // the fight's hits, vibrations and injuries each run a short routine on a pooled handle; the entry hosts the
        // ones of no role (injury ends, vibrations), every role its own (made as it opens)
        Engine.Routines.Reserve(RoutineHandles);
        if (GameEntry.Instance is { } entry) Engine.Routines.ReserveFor(entry, RoutineHandles);
        int guards = 0;
        foreach (RoleCtrl role in registry.Roles)
        {
            Engine.Routines.ReserveFor(role, RoleCtrl.RoutinesAtOnce);
            if (role.IsEnemy) guards++;
            // effects shown on the role (money, healing, shield) and flashes on its muzzle are parented there
            role.Transform.ReserveChildren(EffectsOnARole);
            var muzzle = role.EquipmentCtrl?.Muzzle;
            if (muzzle.IsAlive()) muzzle!.Transform.ReserveChildren(EffectsOut);
        }
        RoleMonsterAI.ReserveInjuryEnds(guards);
        // hits in flight on every role at once (a volley lands several), the clock's waiting steps, the roles' graphs
        RoleCtrl.WarmHits(HitsInFlight);
        CombatClock.Reserve(ClockSteps);
        AnimationSystem.Reserve(registry.Roles.Count * 2 + 16);
        // bodies of deaths close together settle at once
        RoleCtrl.WarmSettles(Math.Min(guards, BodiesSettlingAtOnce));
        BridgeUtilt.ReserveVibrations(VibrationsAtOnce);
        UIGameMainUI.WarmCounts(guards);
        // the main screen's money figure as the fight's kills and pick-ups raise it
        if (GameEntry.Data?.UserDataManager is { } users) GameUtil.WarmMoneyTexts(users.ShareUserData.Money, MoneyFiguresAhead);
        UtilsUI.ReserveTweens(TweensReady);
        registry.ReserveEffectQueues();
        GameEntry.Audio?.LoadSampleData();
        // the combo numeral two kills close together open, made ahead so its first opening loads nothing
        GameEntry.UI?.PreloadUIForm(UIFormWindowId.UI_DoubleHit);
    }

    // the agent's hits and a money burst's pieces arriving within the vibration's 0.04 s clearing
    private const int VibrationsAtOnce = 8;

    // the main screen's figures and a combo's form bounce and fade at once
    private const int TweensReady = 8;

    /// <summary>Pooled routine handles kept ready for a level's play.</summary>
    public const int RoutineHandles = 64;

    /// <summary>Objects of a kind in the open level (none without one).</summary>
    private static int LevelCount<T>() where T : Engine.Component
    {
        var level = GameEntry.Data?.PVEMapDataManager.OpenLevel;
        if (level == null) return 0;
        var found = new List<T>();
        level.GetComponentsInChildren(found, true);
        return found.Count;
    }

    private static void Add(int id, int count) => s_Counts[id] = s_Counts.TryGetValue(id, out int had) ? had + count : count;
}
