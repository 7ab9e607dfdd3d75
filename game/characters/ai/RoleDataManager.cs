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
public sealed class RoleDataManager : IEffectSpawner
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
        pool.GameObjectSpawn(SysPrefabId.RoleCtrl, (instance, isNew) =>
        {
            var role = instance.GameObject.GetComponent<RoleCtrl>();
            if (role == null)
            {
                Log.Error("template " + SysPrefabId.RoleCtrl + " has no RoleCtrl; the spawn is dropped");
                pool.GameObjectRelease(instance);
                return;
            }
            m_RoleList.AddLast(role);
            var player = RoleCtrl.CurrentPlayerRecord;
            role.IsMainPlayer = player != null && roleId == player.RoldId;
            role.Init(roleId, roleActionType);
            onComplete?.Invoke(role);
            if (!isNew) role.OnOpen();
        });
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

    private void SpawnListed<T>(int templateId, LinkedList<T> list, BaseAction<T>? onComplete) where T : BaseSprite
    {
        var pool = Pool;
        if (pool == null) return;
        pool.GameObjectSpawn(templateId, Spawn<T>.Take(this, templateId, list, onComplete, pool).OnSpawned);
    }

    // PERF: a spawn through the registry takes one of these (pooled per kind) instead of a closure; it goes back once
    // the pool has answered. A listed item is listed after its callback's start as before; an unlisted one is opened first.
    private sealed class Spawn<T> where T : BaseSprite
    {
        private static readonly Stack<Spawn<T>> s_Pool = new();
        private RoleDataManager? m_Owner;
        private int m_TemplateId;
        private LinkedList<T>? m_List;
        private BaseAction<T>? m_OnComplete;
        private PoolManager? m_Pool;
        public readonly BaseAction<Transform, bool> OnSpawned;

        private Spawn() => OnSpawned = Spawned;

        public static Spawn<T> Take(RoleDataManager owner, int templateId, LinkedList<T>? list, BaseAction<T>? onComplete, PoolManager pool)
        {
            Spawn<T> s = s_Pool.Count > 0 ? s_Pool.Pop() : new Spawn<T>();
            s.m_Owner = owner;
            s.m_TemplateId = templateId;
            s.m_List = list;
            s.m_OnComplete = onComplete;
            s.m_Pool = pool;
            return s;
        }

        private void Spawned(Transform instance, bool isNew)
        {
            RoleDataManager owner = m_Owner!;
            int templateId = m_TemplateId;
            LinkedList<T>? list = m_List;
            BaseAction<T>? onComplete = m_OnComplete;
            PoolManager pool = m_Pool!;
            m_Owner = null;
            m_List = null;
            m_OnComplete = null;
            m_Pool = null;
            s_Pool.Push(this);

            var item = instance.GameObject.GetComponent<T>();
            if (item == null)
            {
                Log.Error("template " + templateId + " has no " + typeof(T).Name + "; the spawn is dropped");
                pool.GameObjectDespawn(instance);
                return;
            }
            if (list == null)
            {
                if (!isNew) item.OnOpen();
                onComplete?.Invoke(item);
                return;
            }
            owner.AddListed(list, item);
            onComplete?.Invoke(item);
            if (!isNew) item.OnOpen();
        }
    }

    // PERF: list nodes of despawned bullets are reused
    private readonly Stack<LinkedListNode<AmmunitionCtrl>> m_FreeBulletNodes = new();

    private void AddListed<T>(LinkedList<T> list, T item)
    {
        if (list is LinkedList<AmmunitionCtrl> bullets && item is AmmunitionCtrl bullet && m_FreeBulletNodes.Count > 0)
        {
            LinkedListNode<AmmunitionCtrl> node = m_FreeBulletNodes.Pop();
            node.Value = bullet;
            bullets.AddLast(node);
            return;
        }
        list.AddLast(item);
    }

    private void RemoveBulletNode(LinkedListNode<AmmunitionCtrl> node)
    {
        m_BulletList.Remove(node);
        node.Value = null!;
        m_FreeBulletNodes.Push(node);
    }

    /// <summary>Spawns a player projectile; a reused one is opened before the callback. Not listed.</summary>
    public void CreatePlayerBallisticPrefabIdId(int templateId, BaseAction<PlayerBallistic>? onComplete)
        => SpawnUnlisted(templateId, onComplete);

    /// <summary>Spawns a tracer line; a reused one is opened before the callback. Not listed.</summary>
    public void CreateBulletTrajectoryPrefabIdId(int templateId, BaseAction<BulletTrajectory>? onComplete)
        => SpawnUnlisted(templateId, onComplete);

    private void SpawnUnlisted<T>(int templateId, BaseAction<T>? onComplete) where T : BaseSprite
    {
        var pool = Pool;
        if (pool == null) return;
        pool.GameObjectSpawn(templateId, Spawn<T>.Take(this, templateId, null, onComplete, pool).OnSpawned);
    }

    /// <summary>
    /// Spawns an effect: it joins its template's queue, and when the queue then holds more than five the oldest is
    /// despawned at once. Effects are never reopened.
    /// </summary>
    public void CreateEffectByPrefabIdId(int templateId, BaseAction<Transform>? onComplete)
    {
        var pool = Pool;
        if (pool == null) return;
        EffectSpawn spawn = m_EffectSpawns.Count > 0 ? m_EffectSpawns.Pop() : new EffectSpawn(this);
        spawn.TemplateId = templateId;
        spawn.OnComplete = onComplete;
        spawn.Pool = pool;
        pool.GameObjectSpawn(templateId, spawn.OnSpawned);
    }

    // PERF: an effect spawn takes one of these instead of a closure; it goes back once the pool has answered.
    private sealed class EffectSpawn
    {
        private readonly RoleDataManager m_Owner;
        public int TemplateId;
        public BaseAction<Transform>? OnComplete;
        public PoolManager? Pool;
        public readonly BaseAction<Transform, bool> OnSpawned;

        public EffectSpawn(RoleDataManager owner)
        {
            m_Owner = owner;
            OnSpawned = Spawned;
        }

        private void Spawned(Transform instance, bool isNew)
        {
            int templateId = TemplateId;
            BaseAction<Transform>? onComplete = OnComplete;
            PoolManager pool = Pool!;
            OnComplete = null;
            Pool = null;
            m_Owner.m_EffectSpawns.Push(this);
            m_Owner.EffectSpawned(templateId, instance, pool, onComplete);
        }
    }

    private readonly Stack<EffectSpawn> m_EffectSpawns = new();

    private void EffectSpawned(int templateId, Transform instance, PoolManager pool, BaseAction<Transform>? onComplete)
    {
        if (!_DirEffects.TryGetValue(templateId, out var queue))
        {
            queue = new Queue<Transform>();
            _DirEffects.Add(templateId, queue);
        }
        queue.Enqueue(instance);
        if (queue.Count > _SingleEffectMax)
        {
            var oldest = queue.Dequeue();
            if (oldest.IsAlive()) pool.GameObjectDespawn(oldest);
        }
        onComplete?.Invoke(instance);
    }

    // ---- despawning ----

    /// <summary>
    /// Closes a role and releases its shell (roles are destroyed, not kept). Effects still playing under it go back to
    /// their pool first and leave their queues, so nothing of it stays listed.
    /// </summary>
    public void DespawnRole(RoleCtrl? role)
    {
        if (role == null) return;
        m_RoleList.Remove(role);
        if (role.IsGone()) return;
        role.OnClose();
        DespawnEffectsUnder(role.Transform);
        Pool?.GameObjectRelease(role.Transform);
    }

    // PERF: walks the queues only on a role's despawn; effects under a role are few.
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

    public void DespawnEquipment(EquipmentCtrl? equipment)
    {
        if (equipment == null) return;
        m_EquipmentList.Remove(equipment);
        if (equipment.IsGone()) return;
        equipment.OnClose();
        Pool?.GameObjectDespawn(equipment.Transform);
    }

    /// <summary>Only a listed, living bullet is closed and despawned.</summary>
    public void DespawnBulle(AmmunitionCtrl? bullet)
    {
        if (bullet == null || bullet.IsGone()) return;
        LinkedListNode<AmmunitionCtrl>? node = m_BulletList.Find(bullet);
        if (node == null) return;
        bullet.OnClose();
        Pool?.GameObjectDespawn(bullet.Transform);
        // the close or despawn may have taken it off the list already
        if (node.List == m_BulletList) RemoveBulletNode(node);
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
            if (node.Value.IsGone()) RemoveBulletNode(node);
            else DespawnBulle(node.Value);
            node = next;
        }
    }

    /// <summary>Every live effect goes back to its pool; the queues keep their entries.</summary>
    public void DespawnAllEffect()
    {
        foreach (var pair in _DirEffects)
            foreach (var t in pair.Value)
                DespawnEffect(t);
    }

    public bool EffectContains(int templateId, Transform transform)
        => _DirEffects.TryGetValue(templateId, out var queue) && queue.Contains(transform);

    /// <summary>After <paramref name="time"/> seconds, despawns the effect when it is still the oldest of its template.</summary>
    public IEnumerator StartDespawnEffect(int templateId, Transform transform, float time)
    {
        DespawnWait wait = m_DespawnWaits.Count > 0 ? m_DespawnWaits.Pop() : new DespawnWait(this);
        wait.Begin(templateId, transform, time);
        return wait;
    }

    private void DespawnIfOldest(int templateId, Transform transform)
    {
        if (transform.IsGone()) return;
        if (!_DirEffects.TryGetValue(templateId, out var queue) || queue.Count == 0) return;
        if (!ReferenceEquals(queue.Peek(), transform)) return;
        queue.Dequeue();
        DespawnEffect(transform);
    }

    private readonly Stack<DespawnWait> m_DespawnWaits = new();

    // PERF: an effect's despawn wait is pooled, and so is its wait for the usual lifetime; one stopped early is dropped
    private sealed class DespawnWait : IEnumerator
    {
        private readonly RoleDataManager m_Owner;
        private WaitForSeconds? m_Wait;
        private int m_TemplateId;
        private Transform? m_Transform;
        private int m_Step;

        public DespawnWait(RoleDataManager owner) => m_Owner = owner;

        public void Begin(int templateId, Transform transform, float time)
        {
            m_TemplateId = templateId;
            m_Transform = transform;
            m_Step = 0;
            if (m_Wait == null || m_Wait.Seconds != time) m_Wait = new WaitForSeconds(time);
        }

        public object? Current => m_Step == 1 ? m_Wait : null;

        public bool MoveNext()
        {
            if (m_Step == 0)
            {
                m_Step = 1;
                return true;
            }
            if (m_Step != 1) return false;
            m_Step = 2;
            int templateId = m_TemplateId;
            Transform transform = m_Transform!;
            m_Transform = null;
            m_Owner.m_DespawnWaits.Push(this);
            m_Owner.DespawnIfOldest(templateId, transform);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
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
