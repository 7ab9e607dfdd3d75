using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The role registry: spawns and despawns every character, held weapon, bullet, projectile, tracer line and effect
/// through the scene-object pool, keeps lists of what is live, and owns the chain of rescued hostages that follow the
/// player (order, removal, carrying over to the next level, the walk into the elevator). Main thread only.
/// </summary>
public sealed class RoleDataManager : IEffectSpawner, ICombatTimed
{
    /// <summary>Live effects allowed per template; the next spawn despawns the oldest.</summary>
    public const int SingleEffectMaxDefault = 5;

    private LinkedList<RoleCtrl> m_RoleList = new();
    private LinkedList<EquipmentCtrl> m_EquipmentList = new();
    private LinkedList<AmmunitionCtrl> m_BulletList = new();
    private Dictionary<int, Queue<Transform>> _DirEffects = new();
    private readonly int _SingleEffectMax = SingleEffectMaxDefault;

    /// <summary>Rescued hostages in follow order; the first follows the player.</summary>
    public List<RoleCtrl> ListHostage = new();
    /// <summary>Hostages removed by death (made on first use).</summary>
    public List<RoleCtrl>? ListDieHostage;
    /// <summary>
    /// The kinds of the hostages carried over from the last level, in order; null while no level has recorded any
    /// (the saved progress then leaves its key alone).
    /// </summary>
    public List<MyCommonEnum.EnemyType>? ListLastGameLevelRescueHostage;

    // PERF: the lists are handed out as they are so that a foreach over them does not box its enumerator.
    /// <summary>Live characters, in spawn order (read only: the registry adds and removes).</summary>
    public LinkedList<RoleCtrl> Roles => m_RoleList;

    public LinkedList<EquipmentCtrl> Equipments => m_EquipmentList;

    public LinkedList<AmmunitionCtrl> Bullets => m_BulletList;

    /// <summary>Live effects of a template; 0 without a queue.</summary>
    public int EffectCount(int templateId) => _DirEffects.TryGetValue(templateId, out var q) ? q.Count : 0;

    private static PoolManager? Pool => GameEntry.Pool;

    // ---- spawning ----

    /// <summary>
    /// Spawns a character shell (template 1) for a role: marks it the player's agent when the role id is the current
    /// player record's, runs <see cref="RoleCtrl.Init"/>, hands it to <paramref name="onComplete"/>, and opens a
    /// reused shell again after that.
    /// </summary>
    public void CreatePlayerByRoleId(int roleId, BaseAction<RoleCtrl>? onComplete, int roleActionType)
    {
        var pool = Pool;
        if (pool == null) return;
        // roles are released, never reused, so each spawn makes a new shell: the pool builds the next one ahead
        pool.GameObjectPool.KeepSpare(SysPrefabId.RoleCtrl);
        pool.GameObjectSpawn(SysPrefabId.RoleCtrl, RoleRequest.Take(this, pool, roleId, roleActionType, onComplete).Handler);
    }

    private void OnRoleSpawned(PoolManager pool, Transform instance, bool isNew, int roleId, int roleActionType, BaseAction<RoleCtrl>? onComplete)
    {
        var role = instance.GameObject.GetComponent<RoleCtrl>();
        if (role == null)
        {
            Log.Error("template " + SysPrefabId.RoleCtrl + " has no RoleCtrl; the spawn is dropped");
            pool.GameObjectRelease(instance);
            return;
        }
        m_RoleList.AddLast(Nodes<RoleCtrl>.Take(role));
        var player = RoleCtrl.CurrentPlayerRecord;
        role.IsMainPlayer = player != null && roleId == player.RoldId;
        role.Init(roleId, roleActionType);
        onComplete?.Invoke(role);
        if (!isNew) role.OnOpen();
    }

    // PERF: one reusable request per role spawn in progress instead of a closure per spawn
    private sealed class RoleRequest
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<RoleRequest>? t_Free;
        private static Stack<RoleRequest> s_Free => t_Free ??= new();
        private RoleDataManager? m_Registry;
        private PoolManager? m_Pool;
        private int m_RoleId, m_RoleActionType;
        private BaseAction<RoleCtrl>? m_OnComplete;
        public readonly BaseAction<Transform, bool> Handler;

        private RoleRequest() => Handler = Handle;

        public static RoleRequest Take(RoleDataManager registry, PoolManager pool, int roleId, int roleActionType, BaseAction<RoleCtrl>? onComplete)
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new RoleRequest();
            r.m_Registry = registry;
            r.m_Pool = pool;
            r.m_RoleId = roleId;
            r.m_RoleActionType = roleActionType;
            r.m_OnComplete = onComplete;
            return r;
        }

        private void Handle(Transform instance, bool isNew)
        {
            var registry = m_Registry!;
            var pool = m_Pool!;
            var onComplete = m_OnComplete;
            m_Registry = null;
            m_Pool = null;
            m_OnComplete = null;
            s_Free.Push(this);
            registry.OnRoleSpawned(pool, instance, isNew, m_RoleId, m_RoleActionType, onComplete);
        }
    }

    /// <summary>Spawns a held weapon or shield; a reused one is opened again after the callback.</summary>
    public void CreateEquipmentByPrefabIdId(int templateId, BaseAction<EquipmentCtrl>? onComplete)
    {
        var pool = Pool;
        if (pool == null) return;
        pool.GameObjectSpawn(templateId, (instance, isNew) =>
        {
            // A weapon template without its own weapon component is held through the base one.
            var item = instance.GameObject.GetComponent<EquipmentCtrl>() ?? instance.GameObject.AddComponent<EquipmentCtrl>();
            item.PrefabId = templateId;
            m_EquipmentList.AddLast(item);
            onComplete?.Invoke(item);
            if (!isNew) item.OnOpen();
        });
    }

    /// <summary>Spawns a bullet or thrown item; a reused one is opened again after the callback.</summary>
    public void CreateBulleByPrefabIdId(int templateId, BaseAction<AmmunitionCtrl>? onComplete)
        => SpawnListed(templateId, m_BulletList, onComplete);

    private static void SpawnListed<T>(int templateId, LinkedList<T> list, BaseAction<T>? onComplete) where T : BaseSprite
    {
        var pool = Pool;
        if (pool == null) return;
        pool.GameObjectSpawn(templateId, SpawnRequest<T>.Take(pool, templateId, list, onComplete).Handler);
    }

    private static void SpawnUnlisted<T>(int templateId, BaseAction<T>? onComplete) where T : BaseSprite
    {
        var pool = Pool;
        if (pool == null) return;
        pool.GameObjectSpawn(templateId, SpawnRequest<T>.Take(pool, templateId, null, onComplete).Handler);
    }

    /// <summary>
    /// What a bullet, line or projectile spawn does when the pool hands the instance over: listed ones join their list
    /// and are opened after the callback, unlisted ones are opened before it.
    /// </summary>
    // PERF: one reusable request per spawn in progress instead of a closure per spawn (bullets spawn every shot)
    private sealed class SpawnRequest<T> where T : BaseSprite
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<SpawnRequest<T>>? t_Free;
        private static Stack<SpawnRequest<T>> s_Free => t_Free ??= new();
        private PoolManager? m_Pool;
        private int m_TemplateId;
        private LinkedList<T>? m_List;
        private BaseAction<T>? m_OnComplete;
        public readonly BaseAction<Transform, bool> Handler;

        private SpawnRequest() => Handler = Handle;

        public static SpawnRequest<T> Take(PoolManager pool, int templateId, LinkedList<T>? list, BaseAction<T>? onComplete)
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new SpawnRequest<T>();
            r.m_Pool = pool;
            r.m_TemplateId = templateId;
            r.m_List = list;
            r.m_OnComplete = onComplete;
            return r;
        }

        private void Handle(Transform instance, bool isNew)
        {
            var pool = m_Pool!;
            int templateId = m_TemplateId;
            var list = m_List;
            var onComplete = m_OnComplete;
            m_Pool = null;
            m_List = null;
            m_OnComplete = null;
            s_Free.Push(this);
            var item = instance.GameObject.GetComponent<T>();
            if (item == null)
            {
                Log.Error("template " + templateId + " has no " + typeof(T).Name + "; the spawn is dropped");
                pool.GameObjectDespawn(instance);
                return;
            }
            if (list != null)
            {
                list.AddLast(Nodes<T>.Take(item));
                onComplete?.Invoke(item);
                if (!isNew) item.OnOpen();
                return;
            }
            if (!isNew) item.OnOpen();
            onComplete?.Invoke(item);
        }
    }

    /// <summary>Reused list nodes of the registry's lists (a node per spawn otherwise).</summary>
    private static class Nodes<T>
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<LinkedListNode<T>>? t_Free;
        private static Stack<LinkedListNode<T>> s_Free => t_Free ??= new();
        public static LinkedListNode<T> Take(T value)
        {
            if (s_Free.Count == 0) return new LinkedListNode<T>(value);
            var node = s_Free.Pop();
            node.Value = value;
            return node;
        }

        /// <summary>Makes free nodes until <paramref name="free"/> wait.</summary>
        public static void Reserve(int free)
        {
            while (s_Free.Count < free) s_Free.Push(new LinkedListNode<T>(default!));
        }

        /// <summary>Takes <paramref name="value"/> out of <paramref name="list"/>, keeping its node for a later spawn.</summary>
        public static bool Remove(LinkedList<T> list, T value)
        {
            var node = list.Find(value);
            if (node == null) return false;
            list.Remove(node);
            node.Value = default!;
            s_Free.Push(node);
            return true;
        }
    }

    /// <summary>List nodes kept ready for the bullets a fight has out at once.</summary>
    public static void ReserveBulletNodes(int bullets) => Nodes<AmmunitionCtrl>.Reserve(bullets);

    /// <summary>Spawns a player projectile; a reused one is opened before the callback. Not listed.</summary>
    public void CreatePlayerBallisticPrefabIdId(int templateId, BaseAction<PlayerBallistic>? onComplete)
        => SpawnUnlisted(templateId, onComplete);

    /// <summary>Spawns a tracer line; a reused one is opened before the callback. Not listed.</summary>
    public void CreateBulletTrajectoryPrefabIdId(int templateId, BaseAction<BulletTrajectory>? onComplete)
        => SpawnUnlisted(templateId, onComplete);

    /// <summary>
    /// Spawns an effect: it joins its template's queue, and when the queue then holds more than five the oldest is
    /// despawned at once. Effects are never reopened.
    /// </summary>
    public void CreateEffectByPrefabIdId(int templateId, BaseAction<Transform>? onComplete)
    {
        var pool = Pool;
        if (pool == null) return;
        pool.GameObjectSpawn(templateId, EffectRequest.Take(this, pool, templateId, onComplete).Handler);
    }

    private Queue<Transform> EffectQueue(int templateId)
    {
        if (!_DirEffects.TryGetValue(templateId, out var queue))
        {
            // room for the most it holds (one over the limit, before the oldest goes)
            queue = new Queue<Transform>(_SingleEffectMax + 1);
            _DirEffects.Add(templateId, queue);
        }
        return queue;
    }

    /// <summary>
    /// Makes the queue of every effect template ahead of play, so an effect's first show in a fight (a door's, a
    /// muzzle flash's) makes none.
    /// </summary>
    public void ReserveEffectQueues()
    {
        for (int id = SysEffectId.First; id <= SysEffectId.Last; id++) EffectQueue(id);
    }

    private void OnEffectSpawned(PoolManager pool, int templateId, Transform instance, BaseAction<Transform>? onComplete)
    {
        var queue = EffectQueue(templateId);
        queue.Enqueue(instance);
        if (queue.Count > _SingleEffectMax)
        {
            var oldest = queue.Dequeue();
            if (oldest.IsAlive()) pool.GameObjectDespawn(oldest);
        }
        onComplete?.Invoke(instance);
    }

    // PERF: one reusable request per effect spawn in progress instead of a closure (effects play on every shot and hit)
    private sealed class EffectRequest
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<EffectRequest>? t_Free;
        private static Stack<EffectRequest> s_Free => t_Free ??= new();
        private RoleDataManager? m_Registry;
        private PoolManager? m_Pool;
        private int m_TemplateId;
        private BaseAction<Transform>? m_OnComplete;
        public readonly BaseAction<Transform, bool> Handler;

        private EffectRequest() => Handler = Handle;

        public static EffectRequest Take(RoleDataManager registry, PoolManager pool, int templateId, BaseAction<Transform>? onComplete)
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new EffectRequest();
            r.m_Registry = registry;
            r.m_Pool = pool;
            r.m_TemplateId = templateId;
            r.m_OnComplete = onComplete;
            return r;
        }

        private void Handle(Transform instance, bool isNew)
        {
            var registry = m_Registry!;
            var pool = m_Pool!;
            var onComplete = m_OnComplete;
            int templateId = m_TemplateId;
            m_Registry = null;
            m_Pool = null;
            m_OnComplete = null;
            s_Free.Push(this);
            registry.OnEffectSpawned(pool, templateId, instance, onComplete);
        }
    }

    // ---- despawning ----

    /// <summary>
    /// Closes a role and releases its shell (roles are destroyed, not kept). Effects still playing under it go back to
    /// their pool first and leave their queues, so nothing of it stays listed.
    /// </summary>
    public void DespawnRole(RoleCtrl? role)
    {
        if (role == null) return;
        Nodes<RoleCtrl>.Remove(m_RoleList, role);
        if (role.IsGone()) return;
        role.OnClose();
        DespawnEffectsUnder(role.Transform);
        Pool?.GameObjectRelease(role.Transform);
    }

    // PERF: walks the queues only on a role's or a weapon's despawn; effects under them are few.
    private void DespawnEffectsUnder(Transform root)
    {
        var pool = Pool;
        foreach (var pair in _DirEffects)
        {
            var queue = pair.Value;
            int n = queue.Count;
            for (int i = 0; i < n; i++)
            {
                var t = queue.Dequeue();
                if (t.IsGone()) continue;
                if (t.IsChildOf(root))
                {
                    t.SetParent(null, true);
                    pool?.GameObjectDespawn(t);
                    continue;
                }
                queue.Enqueue(t);
            }
        }
    }

    /// <summary>
    /// Closes a held weapon or shield and gives it back for reuse. Its muzzle flashes go back to their pool first and
    /// leave their queues: kept under it, they would travel with it to its next holder still counted as live.
    /// </summary>
    public void DespawnEquipment(EquipmentCtrl? equipment)
    {
        if (equipment == null) return;
        m_EquipmentList.Remove(equipment);
        if (equipment.IsGone()) return;
        equipment.OnClose();
        DespawnEffectsUnder(equipment.Transform);
        Pool?.GameObjectDespawn(equipment.Transform);
    }

    /// <summary>Only a listed, living bullet is closed and despawned.</summary>
    public void DespawnBulle(AmmunitionCtrl? bullet)
    {
        if (bullet == null || bullet.IsGone() || !m_BulletList.Contains(bullet)) return;
        bullet.OnClose();
        Pool?.GameObjectDespawn(bullet.Transform);
        Nodes<AmmunitionCtrl>.Remove(m_BulletList, bullet);
    }

    public void DespawnePlayerBallistic(PlayerBallistic? p)
    {
        if (p == null || p.IsGone()) return;
        p.OnClose();
        Pool?.GameObjectDespawn(p.Transform);
    }

    public void DespawneBulletTrajectory(BulletTrajectory? t)
    {
        if (t == null || t.IsGone()) return;
        t.OnClose();
        Pool?.GameObjectDespawn(t.Transform);
    }

    /// <summary>Back to the pool without closing; its queue entry stays until it is the oldest.</summary>
    public void DespawnEffect(Transform? transform)
    {
        if (transform.IsAlive()) Pool?.GameObjectDespawn(transform!);
    }

    void IEffectSpawner.DespawnEffect(Transform transform) => DespawnEffect(transform);

    /// <summary>Back to the pool and out of its template's queue (an effect that is not shown after all).</summary>
    public void DropEffect(int templateId, Transform transform)
    {
        if (_DirEffects.TryGetValue(templateId, out var queue)) Unqueue(queue, transform);
        DespawnEffect(transform);
    }

    // PERF: rotates the queue once in place (no allocation); a queue holds at most five
    private static void Unqueue(Queue<Transform> queue, Transform transform)
    {
        int n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            var t = queue.Dequeue();
            if (!ReferenceEquals(t, transform)) queue.Enqueue(t);
        }
    }

    public void DespawnAllRole()
    {
        var node = m_RoleList.First;
        while (node != null)
        {
            var next = node.Next;
            DespawnRole(node.Value);
            node = next;
        }
    }

    public void DespawnAllEquipment()
    {
        var node = m_EquipmentList.First;
        while (node != null)
        {
            var next = node.Next;
            DespawnEquipment(node.Value);
            node = next;
        }
    }

    public void DespawnAllBulle()
    {
        var node = m_BulletList.First;
        while (node != null)
        {
            var next = node.Next;
            // a destroyed bullet cannot be despawned; it still leaves the list
            if (node.Value.IsGone()) m_BulletList.Remove(node);
            else DespawnBulle(node.Value);
            node = next;
        }
    }

    /// <summary>
    /// Every live effect goes back to its pool and the queues are emptied (entries kept would be despawned a second
    /// time by the limit or their timers).
    /// </summary>
    public void DespawnAllEffect()
    {
        foreach (var pair in _DirEffects)
        {
            var queue = pair.Value;
            while (queue.Count > 0) DespawnEffect(queue.Dequeue());
        }
    }

    public bool EffectContains(int templateId, Transform transform)
        => _DirEffects.TryGetValue(templateId, out var queue) && queue.Contains(transform);

    /// <summary>After <paramref name="time"/> seconds, despawns the effect when it is still the oldest of its template.</summary>
    public IEnumerator StartDespawnEffect(int templateId, Transform transform, float time)
    {
        yield return new WaitForSeconds(time);
        if (transform.IsGone()) yield break;
        if (!_DirEffects.TryGetValue(templateId, out var queue) || queue.Count == 0) yield break;
        if (!ReferenceEquals(queue.Peek(), transform)) yield break;
        queue.Dequeue();
        DespawnEffect(transform);
    }

    // PERF: effects' timed despawns wait on the combat clock (no routine per effect); slot i holds the effect of step i
    // PERF: sized for the effects a fight keeps waiting at once (up to five per template), so a busier moment does
    // not grow them mid-fight
    private const int DespawnSlotsReserve = 128;
    private readonly List<Transform?> m_DespawnSlots = new(DespawnSlotsReserve);
    private readonly Stack<int> m_FreeDespawnSlots = new(DespawnSlotsReserve);

    /// <summary>As <see cref="StartDespawnEffect"/>, timed on the combat clock.</summary>
    public void ScheduleDespawnEffect(int templateId, Transform transform, float time)
    {
        int slot;
        if (m_FreeDespawnSlots.Count > 0) m_DespawnSlots[slot = m_FreeDespawnSlots.Pop()] = transform;
        else
        {
            slot = m_DespawnSlots.Count;
            m_DespawnSlots.Add(transform);
        }
        CombatClock.Schedule(this, templateId, time, slot);
    }

    void ICombatTimed.OnCombatStep(int templateId, int slot, int ticket, in CombatStepPoints points)
    {
        if ((uint)slot >= (uint)m_DespawnSlots.Count) return;
        var transform = m_DespawnSlots[slot];
        m_DespawnSlots[slot] = null;
        m_FreeDespawnSlots.Push(slot);
        if (transform.IsGone()) return;
        if (!_DirEffects.TryGetValue(templateId, out var queue) || queue.Count == 0) return;
        if (!ReferenceEquals(queue.Peek(), transform)) return;
        queue.Dequeue();
        DespawnEffect(transform);
    }

    /// <summary>Asked by the data manager every 30 seconds; unused role animations stay loaded.</summary>
    public void CheckUnloadRoleAnimation()
    {
    }

    public void Dispose()
    {
        m_RoleList.Clear();
        m_EquipmentList.Clear();
        m_BulletList.Clear();
        _DirEffects.Clear();
    }

    // ---- hostage chain ----

    private static Transform? PlayerTransform
    {
        get
        {
            var player = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
            return player.IsAlive() ? player!.Transform : null;
        }
    }

    /// <summary>Appends a hostage with a follow component to the chain, following the one before it (or the player).</summary>
    public void AddHostage(RoleCtrl? role)
    {
        if (role == null || ListHostage.Contains(role) || role.HostageFollowMovement == null) return;
        ListHostage.Add(role);
        int n = ListHostage.Count;
        role.HostageFollowMovement.TargetTF = n > 1 ? ListHostage[n - 2].Transform : PlayerTransform;
    }

    /// <summary>
    /// Takes a hostage out of the chain (to the dead list unless it boarded) and relinks the one that took its place.
    /// </summary>
    public void RomveHostage(RoleCtrl? role, bool isGoAir)
    {
        if (role == null || ListHostage.Count == 0) return;
        int index = ListHostage.IndexOf(role);
        if (index < 0) return;
        ListHostage.RemoveAt(index);
        if (!isGoAir) (ListDieHostage ??= new List<RoleCtrl>()).Add(role);
        if (role.HostageFollowMovement != null) role.HostageFollowMovement.TargetTF = null;
        if (ListHostage.Count == 0) return;
        int i = Math.Min(index, ListHostage.Count - 1);
        var follower = ListHostage[i].HostageFollowMovement;
        if (follower == null) return;
        if (i > 0) follower.TargetTF = ListHostage[i - 1].Transform;
        else follower.TargetTF = isGoAir ? null : PlayerTransform;
    }

    public int HostageCount() => ListHostage?.Count ?? 0;

    public RoleCtrl? GetFirstHostage() => ListHostage.Count > 0 ? ListHostage[0] : null;

    /// <summary>The hostage after <paramref name="role"/>; null when it is last or not in the chain.</summary>
    public RoleCtrl? GetCurrHostageNext(RoleCtrl? role)
    {
        if (role == null) return null;
        int i = ListHostage.IndexOf(role);
        return i >= 0 && i + 1 < ListHostage.Count ? ListHostage[i + 1] : null;
    }

    /// <summary>Records the kinds of the chain's hostages, in order, for the next level.</summary>
    public void BackupHostage()
    {
        ListLastGameLevelRescueHostage ??= new List<MyCommonEnum.EnemyType>();
        ListLastGameLevelRescueHostage.Clear();
        for (int i = 0; i < ListHostage.Count; i++)
        {
            var ai = ListHostage[i].RoleMonsterAI;
            if (ai != null) ListLastGameLevelRescueHostage.Add(ai.EnumEnemy);
        }
    }

    public void ClearBackupHostage() => ListLastGameLevelRescueHostage?.Clear();

    /// <summary>Spawns the hostages carried over from the last level into their elevator slots.</summary>
    public void SpawnHostage()
    {
        var backup = ListLastGameLevelRescueHostage;
        if (backup == null) return;
        for (int index = 1; index <= backup.Count; index++) _SpawnHostage(backup[index - 1], index);
    }

    /// <summary>Hook for the level code: builds a carried-over hostage's AI; the stand-in AI when unset.</summary>
    public Func<RoleCtrl, MyCommonEnum.EnemyType, RoleMonsterAI>? CreateHostageAI;

    /// <summary>Hook for the level code: the level's enemy-death callback given to a carried-over hostage's AI.</summary>
    public BaseAction? OnEnemyDie;

    public void _SpawnHostage(MyCommonEnum.EnemyType enemyType, int index)
    {
        var muster = GameEntry.Data?.PVEMapDataManager.CurrEnemyMuster;
        var record = RoleInfoMonster.ForEnemy((int)enemyType, muster?.GetEnemyAttributeArray());
        int total = ListLastGameLevelRescueHostage?.Count ?? 0;
        CreatePlayerByRoleId(record.RoldId, role =>
        {
            role.RoleInfo = record;
            role.SetCollider(false);
            var ai = CreateHostageAI?.Invoke(role, enemyType) ?? new RoleMonsterAI(role, enemyType);
            ai.OnEnemyDie = OnEnemyDie;
            role.RoleMonsterAI = ai;
            if (role.Hostage != null) role.Hostage.IsRescued = true;
            AddHostage(role);
            var slot = GetEnterElevatorPos(index, total, true);
            role.SetPostion(slot);
            role.MoveableObject?.RotateTo(slot + Vector3.UnitZ, 10f);
        }, -1);
    }

    /// <summary>Despawns the chain and the dead hostages.</summary>
    public void DespawnHostage()
    {
        for (int i = 0; i < ListHostage.Count; i++) DespawnRole(ListHostage[i]);
        ListHostage.Clear();
        if (ListDieHostage == null) return;
        for (int i = 0; i < ListDieHostage.Count; i++) DespawnRole(ListDieHostage[i]);
        ListDieHostage.Clear();
    }

    public void HostageAllSuspendMove(bool flag)
    {
        for (int i = 0; i < ListHostage.Count; i++)
        {
            var role = ListHostage[i];
            if (role.Hostage != null) role.Hostage.IsSuspendMove = flag;
            role.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        }
    }

    /// <summary>Hook for the level code: told when every hostage stands in the elevator.</summary>
    public BaseAction? HostageMoveEnd;

    /// <summary>Walks the hostages into the elevator one at a time; the others keep following meanwhile.</summary>
    public void HostageMoveElevator()
    {
        int first = -1;
        for (int i = 0; i < ListHostage.Count; i++)
        {
            var h = ListHostage[i].Hostage;
            if (h == null || h.IsInElevator) continue;
            if (first < 0)
            {
                first = i;
                h.IsSuspendMove = true;
            }
            else
            {
                h.IsSuspendMove = false;
            }
        }
        if (first < 0) return;
        var role = ListHostage[first];
        int position = first + 1;
        int count = ListHostage.Count;
        role.Hostage!.MoveTo(GetEnterElevatorPos(position, count), () =>
        {
            GetCurrHostageNext(role)?.Hostage?.ClearPathPos();
            role.SetCastShadows(false);
            role.Hostage!.IsInElevator = true;
            if (position < ListHostage.Count) HostageMoveElevator();
            else HostageMoveEnd?.Invoke();
        });
    }

    /// <summary>
    /// The elevator slot of hostage <paramref name="index"/> (from 1) of <paramref name="totalCount"/>: rows of four
    /// around the player, e = 1.8 player radii apart, centred on the player.
    /// </summary>
    public Vector3 GetEnterElevatorPos(int index, int totalCount, bool isStartElevator = false)
    {
        var player = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (!player.IsAlive()) return Vector3.Zero;
        return ElevatorSlot(player!.Transform.Position, player.GetRoleRadius(), index, totalCount);
    }

    /// <summary>The slot arithmetic, in double precision, for a player at <paramref name="p"/> with radius <paramref name="radius"/>.</summary>
    public static Vector3 ElevatorSlot(Vector3 p, float radius, int index, int totalCount)
    {
        double e = radius * 1.8;
        int a = ((index - 1) % 4 + 4) % 4;
        double column = (Math.Floor(a / 2.0) + 1) * e;
        if (a % 2 == 1) column = -column;
        double rows = Math.Ceiling(totalCount / 4.0);
        double r = Math.Ceiling(index / 4.0);
        double z = e * (1 - r + Math.Floor(rows / 2) - 0.5 * ((rows - 1) % 2));
        return new Vector3((float)(p.X + column), p.Y, (float)(p.Z + z));
    }

    public void HostageInitPos()
    {
        int count = ListHostage.Count;
        for (int i = 0; i < count; i++)
        {
            var role = ListHostage[i];
            var slot = GetEnterElevatorPos(i + 1, count);
            role.SetPostion(slot);
            role.MoveableObject?.RotateTo(slot + Vector3.UnitZ, 10f);
        }
    }

    public void HostageFollowElevatorMove(Vector3 vector)
    {
        for (int i = 0; i < ListHostage.Count; i++)
            if (ListHostage[i].IsAlive()) ListHostage[i].Transform.Position += vector;
    }

    public void HostageRecoveryCanMove()
    {
        for (int i = 0; i < ListHostage.Count; i++)
            if (ListHostage[i].IsAlive()) ListHostage[i].Hostage?.RecoveryCanMove();
    }

    public void HostageSeparateMainPlayer()
    {
        if (ListHostage.Count == 0) return;
        var follow = ListHostage[0].HostageFollowMovement;
        if (follow != null) follow.TargetTF = null;
        for (int i = 0; i < ListHostage.Count; i++)
            if (ListHostage[i].Hostage is { } h) h.IsFollowMainPlayer = false;
    }

    /// <summary>The first hostage runs along <paramref name="points"/> from <paramref name="index"/>, skipping missing ones.</summary>
    public void HostageMoveToAir(IReadOnlyList<Transform?>? points, int index)
    {
        if (points == null || ListHostage.Count == 0 || index >= points.Count) return;
        int i = index;
        while (i < points.Count && points[i].IsGone()) i++;
        if (i >= points.Count) return;
        int at = i;
        var first = ListHostage[0];
        first.Hostage?.MoveTo(points[at]!.Position, () =>
        {
            if (at + 1 < points.Count) HostageMoveToAir(points, at + 1);
        });
    }
}
