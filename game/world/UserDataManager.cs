using System.Globalization;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The player's progress for the whole run and its copy in the engine's preferences store (one key per value).
/// Holds the shared progress record, the records of the owned jobs, the agent, the store's prop lists and the money
/// gained in the current level. Main thread only.
/// </summary>
public class UserDataManager
{
    /// <summary>The job every player owns from the first run.</summary>
    public const int FirstJobId = 1;

    /// <summary>The owned-job mask of a store without one: job 1 only.</summary>
    public const uint DefaultJobMask = 1u << FirstJobId;

    /// <summary>Material value that starts the agent's shield glow.</summary>
    public const string ShieldGlowProperty = "_IsShowGetLight";

    /// <summary>The progress record; made by the constructor and never replaced.</summary>
    public ShareUserData ShareUserData { get; }

    /// <summary>The task's opening prop choice has been passed.</summary>
    public bool IsTaskInitChoiceProp;

    // Insertion order is the order of saving and of GetAllUnlockJobId.
    private OrderedDictionary<int, RoleInfoMainPlayer>? m_DicRoleInfoMainPlayer;

    /// <summary>The agent's character component; none when no agent is spawned.</summary>
    public RoleCtrl? CurrRoleCtrl;

    /// <summary>The joystick is held.</summary>
    public bool IsJoystickOnDown;

    /// <summary>Props unlocked for the store (no duplicates).</summary>
    public List<int>? ListUnLockPropId;

    /// <summary>Props picked in the store during the current task (no duplicates).</summary>
    public List<int>? ClickItemsID;

    /// <summary>Props ever picked in the store (no duplicates).</summary>
    public List<int>? NoClearClickItemsID;

    /// <summary>Money gained since the last level switch (may go below 0 when money is added negatively).</summary>
    public int CurrentLevelMoney;

    public UserDataManager()
    {
        ShareUserData = new ShareUserData();
        m_DicRoleInfoMainPlayer = new OrderedDictionary<int, RoleInfoMainPlayer>();
        ListUnLockPropId = new List<int>();
        ClickItemsID = new List<int>();
        NoClearClickItemsID = new List<int>();
    }

    /// <summary><see cref="Load"/> has finished; <see cref="Save"/> writes nothing before.</summary>
    public bool IsDataLoadcomplete { get; private set; }

    private static Preferences Prefs => EngineServices.Prefs;

    // The table handles select a table's store; they are never bound to a buffer.
    private static DTJobList JobList => default;

    private static DTTaskList TaskList => default;

    private OrderedDictionary<int, RoleInfoMainPlayer> Roles => m_DicRoleInfoMainPlayer ??= new OrderedDictionary<int, RoleInfoMainPlayer>();

    /// <summary>
    /// Reads the saved progress. A store without saved progress starts a new player on task 0 with job 1 and saves
    /// that at once; a store with saved progress is read back whole, also while the saved task is still the tutorial.
    /// Values that cannot be read take their defaults.
    /// </summary>
    public void Load()
    {
        var prefs = Prefs;
        var s = ShareUserData;
        s.AccountId = prefs.GetInt(CommonConst.AccountId);
        s.CurrTask = prefs.GetInt(CommonConst.CurrTask);
        s.RealCurrTask = prefs.GetInt(CommonConst.RealCurrTask);
        int unlockProp = prefs.GetInt(CommonConst.PreviousTaskUnlockPropId);
        s.PreviousTaskUnlockPropId = unlockProp < 1 ? -1 : unlockProp;

        // Every save writes the task key, so its absence means nothing was ever saved. A player still on the
        // tutorial task has it too and keeps the money, jobs and boosts saved so far.
        if (s.CurrTask == 0 && !prefs.HasKey(CommonConst.CurrTask)) LoadNewPlayer();
        else LoadSavedProgress(prefs);
    }

    private void LoadNewPlayer()
    {
        var s = ShareUserData;
        IsTaskInitChoiceProp = false;
        s.RemoveRollingAxis = false;
        var task = TaskList.GetEntityValue(0);
        s.CurrMapId = task.SceneId;
        s.CurrLevelId = task.LevelLength > 0 ? task.Level(0) : 0;
        AddRoleInfoMainPlayer(FirstJobId);
        s.CurrJobId = FirstJobId;
        IsDataLoadcomplete = true;
        MustSave();
    }

    private void LoadSavedProgress(Preferences prefs)
    {
        var s = ShareUserData;
        IsTaskInitChoiceProp = prefs.GetInt(CommonConst.IsTaskInitChoiceProp) == 1;
        s.IsHaveCamouflage = prefs.GetInt(CommonConst.IsHaveCamouflage);
        s.IsHaveJammers = prefs.GetInt(CommonConst.IsHaveJammers);
        s.AddSpeed = prefs.GetInt(CommonConst.AddSpeed);
        s.IsMasterKey = prefs.GetInt(CommonConst.IsMasterKey);
        s.IsSpyCamouflage = prefs.GetInt(CommonConst.IsSpyCamouflage);
        s.CurrJobId = prefs.GetInt(CommonConst.CurrJobId);
        int levelId = prefs.GetInt(CommonConst.CurrLevelId);
        s.CurrLevelId = levelId < 2 ? 1 : levelId;
        int mapId = prefs.GetInt(CommonConst.CurrMapId);
        s.CurrMapId = mapId < 2 ? 1 : mapId;
        s.CurrLevelIndex = prefs.GetInt(CommonConst.CurrLevelIndex);
        s.Money = Math.Max(prefs.GetInt(CommonConst.Money), 0);
        s.RemoveRollingAxis = prefs.GetInt(CommonConst.RemoveRollingAxis) != 0;

        var owned = OwnedJobs(ReadJobMask(prefs));
        s.PlayerHP = prefs.GetInt(CommonConst.PlayerHP);
        s.CurrShield = prefs.GetInt(CommonConst.CurrShield);

        var roles = Roles;
        for (int i = 0; i < owned.Count; i++)
        {
            int jobId = owned[i];
            var record = SavedRecordText.ReadRoleRecord(prefs.GetString(RoleKey(jobId)));
            if (record == null)
            {
                Engine.Log.Warning("saved record of job " + jobId + " is missing or unreadable; the job starts afresh");
                record = RecordFromTable(JobList.GetEntityValue(jobId));
            }
            record.JobId = jobId;
            record.Owner = this;
            roles[jobId] = record;
            record.SpawnEquipment(record.EquipmentId);
        }
        if (!roles.ContainsKey(s.CurrJobId))
        {
            int fallback = roles.GetAt(0).Key;
            Engine.Log.Warning("saved job " + s.CurrJobId + " is not owned; job " + fallback + " is played");
            s.CurrJobId = fallback;
        }

        ReadPropList(prefs, CommonConst.ListEquipmentPropIdCount, CommonConst.ListEquipmentPropId, GetUnLockPropId());
        ReadPropList(prefs, CommonConst.ListClickPropIdCount, CommonConst.ListClickPropId, GetClickItemsID());
        ReadPropList(prefs, CommonConst.NoClearListClickPropIdCount, CommonConst.NoClearListClickPropId, GetNoClearClickItemsID());
        ReadHostages(prefs);

        IsDataLoadcomplete = true;
    }

    /// <summary>The rescued-hostage list, when one is stored; an unreadable text is reported and leaves the list as it was.</summary>
    private static void ReadHostages(Preferences prefs)
    {
        string text = prefs.GetString(CommonConst.ListLastGameLevelRescueHostage);
        if (text.Length == 0) return;
        var roles = GameEntry.Data?.RoleDataManager;
        if (roles == null) return;
        var list = new List<MyCommonEnum.EnemyType>();
        if (SavedRecordText.TryReadHostageList(text, list)) roles.ListLastGameLevelRescueHostage = list;
        else Engine.Log.Warning("saved rescued-hostage list \"" + text + "\" is unreadable; no hostages are carried over");
    }

    /// <summary>The stored mask, or the default (job 1) when it is missing or not an unsigned 32-bit decimal number.</summary>
    private static uint ReadJobMask(Preferences prefs)
    {
        string text = prefs.GetString(CommonConst.DicRoleInfoCount);
        if (text.Length == 0) return DefaultJobMask;
        if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint mask)) return mask;
        Engine.Log.Warning("saved owned-job mask \"" + text + "\" is unreadable; job " + FirstJobId + " only");
        return DefaultJobMask;
    }

    /// <summary>Job rows whose bit is set, in table order; job 1 alone when the mask names no row.</summary>
    private static List<int> OwnedJobs(uint mask)
    {
        var owned = new List<int>();
        CollectJobs(mask, owned);
        if (owned.Count == 0)
        {
            Engine.Log.Warning("saved owned-job mask " + mask + " names no job; job " + FirstJobId + " only");
            CollectJobs(DefaultJobMask, owned);
            if (owned.Count == 0) owned.Add(FirstJobId);
        }
        return owned;
    }

    private static void CollectJobs(uint mask, List<int> into)
    {
        var jobs = JobList.GetList();
        for (int i = 0; i < jobs.Count; i++)
        {
            int id = jobs[i].Id;
            if ((mask & JobBit(id)) != 0) into.Add(id);
        }
    }

    private static uint JobBit(int jobId) => 1u << (jobId & 31);

    /// <summary>A job's record from its table row, set field by field (no shared HP or shield changes).</summary>
    private RoleInfoMainPlayer RecordFromTable(DTJob row) => new()
    {
        Owner = this,
        MaxHP = row.HP,
        JobId = row.Id,
        NickName = row.DisplayName ?? "",
        RoldId = row.RoleId,
        EquipmentId = row.EquipmentId,
        MoveSpeed = row.MoveSpeed,
        m_CurrHP = row.HP,
    };

    /// <summary>
    /// Appends the stored ids unless present. Reading stops at the first missing entry, so a damaged count cannot
    /// add ids that were never saved.
    /// </summary>
    private static void ReadPropList(Preferences prefs, string countKey, string itemKey, List<int> into)
    {
        int count = prefs.GetInt(countKey);
        for (int i = 0; i < count; i++)
        {
            string key = ItemKey(itemKey, i);
            if (!prefs.HasKey(key)) break;
            int id = prefs.GetInt(key);
            if (!into.Contains(id)) into.Add(id);
        }
    }

    /// <summary>Writes the current job, the owned jobs' records and mask, and the unlocked props.</summary>
    public void MustSave()
    {
        var prefs = Prefs;
        prefs.SetInt(CommonConst.CurrJobId, ShareUserData.CurrJobId);
        uint mask = 0;
        var roles = Roles;
        for (int i = 0; i < roles.Count; i++)
        {
            var (jobId, record) = roles.GetAt(i);
            prefs.SetString(RoleKey(jobId), SavedRecordText.WriteRoleRecord(record));
            if (record.EquipmentInfo is MainPlayerEquipmentInfo weapon)
                prefs.SetString(RoleKey(jobId) + record.EquipmentId.ToString(CultureInfo.InvariantCulture), SavedRecordText.WriteEquipmentRecord(weapon));
            mask |= JobBit(jobId);
        }
        prefs.SetString(CommonConst.DicRoleInfoCount, mask.ToString(CultureInfo.InvariantCulture));
        WritePropList(prefs, CommonConst.ListEquipmentPropIdCount, CommonConst.ListEquipmentPropId, GetUnLockPropId());
    }

    /// <summary>
    /// Writes the saved progress; nothing before <see cref="Load"/> has finished. The position keys are written from
    /// the progress record, except on a quit save (<paramref name="isApplicationQuit"/>) with a level in play, whose
    /// own save writes them.
    /// </summary>
    public void Save(bool isApplicationQuit)
    {
        if (!IsDataLoadcomplete) return;
        MustSave();
        var prefs = Prefs;
        var s = ShareUserData;
        prefs.SetInt(CommonConst.AccountId, unchecked((int)s.AccountId));
        prefs.SetInt(CommonConst.Money, s.Money);
        prefs.SetInt(CommonConst.IsTaskInitChoiceProp, IsTaskInitChoiceProp ? 1 : 0);
        prefs.SetInt(CommonConst.PreviousTaskUnlockPropId, s.PreviousTaskUnlockPropId);
        prefs.SetInt(CommonConst.IsHaveCamouflage, s.IsHaveCamouflage);
        prefs.SetInt(CommonConst.IsHaveJammers, s.IsHaveJammers);
        prefs.SetInt(CommonConst.AddSpeed, s.AddSpeed);
        prefs.SetInt(CommonConst.IsMasterKey, s.IsMasterKey);
        prefs.SetInt(CommonConst.IsSpyCamouflage, s.IsSpyCamouflage);
        prefs.SetInt(CommonConst.CurrShield, s.CurrShield);
        WritePropList(prefs, CommonConst.ListClickPropIdCount, CommonConst.ListClickPropId, GetClickItemsID());
        WritePropList(prefs, CommonConst.NoClearListClickPropIdCount, CommonConst.NoClearListClickPropId, GetNoClearClickItemsID());
        var hostages = GameEntry.Data?.RoleDataManager.ListLastGameLevelRescueHostage;
        if (hostages != null) prefs.SetString(CommonConst.ListLastGameLevelRescueHostage, SavedRecordText.WriteHostageList(hostages));
        prefs.SetInt(CommonConst.CurrLevelIndex, s.CurrLevelIndex);
        prefs.SetInt(CommonConst.PlayerHP, s.PlayerHP >= 1 ? s.PlayerHP : JobList.GetEntityValue(s.CurrJobId).HP);
        // on a quit save the level in play decides the stored position
        var level = isApplicationQuit ? GameEntry.Data?.PVEMapDataManager.CurrGameLevel : null;
        if (level != null)
        {
            level.Save(true);
            return;
        }
        prefs.SetInt(CommonConst.CurrLevelIndex, s.CurrLevelIndex);
        prefs.SetInt(CommonConst.CurrLevelId, s.CurrLevelId);
        prefs.SetInt(CommonConst.CurrMapId, s.CurrMapId);
        prefs.SetInt(CommonConst.CurrTask, s.CurrTask);
        prefs.SetInt(CommonConst.RealCurrTask, s.RealCurrTask);
    }

    private static void WritePropList(Preferences prefs, string countKey, string itemKey, List<int> list)
    {
        prefs.SetInt(countKey, list.Count);
        for (int i = 0; i < list.Count; i++) prefs.SetInt(ItemKey(itemKey, i), list[i]);
    }

    private static string RoleKey(int jobId) => CommonConst.DicRoleInfo + jobId.ToString(CultureInfo.InvariantCulture);

    private static string ItemKey(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds to the total and to <see cref="CurrentLevelMoney"/>; the total stays within 0 and the largest int.
    /// Raises the money event with the new total, then shows the amount over the agent.
    /// </summary>
    public void AddMoney(int money)
    {
        CurrentLevelMoney = unchecked(CurrentLevelMoney + money);
        SetMoney((long)ShareUserData.Money + money);
        if (CurrRoleCtrl.IsAlive()) CurrRoleCtrl!.ShowEatMoney(money);
    }

    /// <summary>Subtracts from the total (not below 0) and raises the money event; the level's money is unchanged.</summary>
    public void SubMoney(int money) => SetMoney((long)ShareUserData.Money - money);

    private void SetMoney(long total)
    {
        int money = (int)Math.Clamp(total, 0, int.MaxValue);
        ShareUserData.Money = money;
        // PERF: raised as a number: the main screen's figure reads it unboxed (every kill and pick-up changes it); a
        // payload listener gets a box of its own
        GameEntry.Event?.CommonEvent?.DispatchNumber(CommonEventId.Money, money);
    }

    public int GetCurrentLevelMoney() => CurrentLevelMoney;

    public void SetCurrentLevelMoney(int money) => CurrentLevelMoney = money;

    /// <summary>Adds <paramref name="percent"/> of the current job's MaxHP (whole-number division) to its HP.</summary>
    public void AddHP(int percent)
    {
        var record = GetCurrRoleInfoMainPlayer();
        record.AddHP(PercentOf(percent, record.MaxHP));
        if (percent > 0 && CurrRoleCtrl.IsAlive()) CurrRoleCtrl!.OnAddHP();
    }

    /// <summary>Adds <paramref name="percent"/> of the current job's MaxHP (whole-number division) as shield, and starts the glow.</summary>
    public void AddShield(int percent)
    {
        var record = GetCurrRoleInfoMainPlayer();
        record.AddShield(PercentOf(percent, record.MaxHP));
        if (percent > 0 && CurrRoleCtrl.IsAlive())
        {
            var renderer = CurrRoleCtrl!.GetComponentInChildren<MeshRenderer>();
            renderer?.Material.SetFloat(ShieldGlowProperty, 2f);
            CurrRoleCtrl.OnAddShield();
        }
    }

    private static int PercentOf(int percent, int maxHp) => (int)Math.Clamp((long)percent * maxHp / 100, int.MinValue, int.MaxValue);

    /// <summary>Builds and keeps a record of the job from its row; nothing when one is held or the job has no row.</summary>
    public void AddRoleInfoMainPlayer(int jobId)
    {
        var roles = Roles;
        if (roles.ContainsKey(jobId)) return;
        var row = JobList.GetEntity(jobId);
        if (!row.HasValue)
        {
            Engine.Log.Error("job " + jobId + " has no row; it cannot be owned");
            return;
        }
        roles.Add(jobId, new RoleInfoMainPlayer(row.Value, this));
    }

    public RoleInfoMainPlayer? GetRoleInfoMainPlayer(int jobId) => Roles.TryGetValue(jobId, out var record) ? record : null;

    /// <summary>The record of the current job; it must be held.</summary>
    public RoleInfoMainPlayer GetCurrRoleInfoMainPlayer() =>
        GetRoleInfoMainPlayer(ShareUserData.CurrJobId) ?? throw new InvalidOperationException("no record is held for the current job " + ShareUserData.CurrJobId);

    public bool IsEexistJob(int jobId) => Roles.ContainsKey(jobId);

    /// <summary>A new list of the owned job ids, in the order they were added.</summary>
    public List<int> GetAllUnlockJobId()
    {
        var roles = Roles;
        var ids = new List<int>(roles.Count);
        for (int i = 0; i < roles.Count; i++) ids.Add(roles.GetAt(i).Key);
        return ids;
    }

    public void AddUnLockPropId(int propId) => AddOnce(GetUnLockPropId(), propId);

    public void AddClickItemsID(int propId) => AddOnce(GetClickItemsID(), propId);

    public void AddNoClearClickItemsID(int propId) => AddOnce(GetNoClearClickItemsID(), propId);

    public List<int> GetUnLockPropId() => ListUnLockPropId ??= new List<int>();

    public List<int> GetClickItemsID() => ClickItemsID ??= new List<int>();

    public List<int> GetNoClearClickItemsID() => NoClearClickItemsID ??= new List<int>();

    private static void AddOnce(List<int> list, int id)
    {
        if (!list.Contains(id)) list.Add(id);
    }

    /// <summary>The prop is unlocked for the store; false when the list is missing.</summary>
    public bool UnLockEquipmentProp(int propId) => ListUnLockPropId != null && ListUnLockPropId.Contains(propId);

    /// <summary>Before a retry or the next task: no level yet, no boosts, the opening prop choice passed, a fresh agent.</summary>
    public void Init(bool isNewTask)
    {
        var s = ShareUserData;
        s.CurrLevelIndex = -1;
        s.CurrLevelId = -1;
        ClearBoosts();
        IsTaskInitChoiceProp = true;
        InitPlayer(false);
    }

    /// <summary>Gives the agent's shell back to the registry, forgets it and resets the current job's record (<see cref="RetryCurrInfo"/>).</summary>
    public void InitPlayer(bool IsKeepPlaying)
    {
        // left standing, the old shell would stay in the world for good: solid, still marked the agent and sharing its
        // record, so it would go on locking on to enemies in its reach and firing at them
        var role = CurrRoleCtrl;
        if (role.IsAlive()) GameEntry.Data?.RoleDataManager.DespawnRole(role);
        CurrRoleCtrl = null;
        RetryCurrInfo(IsKeepPlaying);
    }

    /// <summary>
    /// A fresh record of the current job sets the shared HP and shield; unless playing on, the held record goes back to
    /// the job's own weapon. The held record is alive and unlocked afterwards.
    /// </summary>
    public void RetryCurrInfo(bool IsKeepPlaying)
    {
        var fresh = new RoleInfoMainPlayer(JobList.GetEntityValue(ShareUserData.CurrJobId), this);
        var held = GetCurrRoleInfoMainPlayer();
        if (!IsKeepPlaying && held.EquipmentId != fresh.EquipmentId) held.SpawnEquipment(fresh.EquipmentId);
        held.IsDie = false;
        held.IsLock = false;
    }

    /// <summary>After the task switch of a retry or the next task: no boosts, the job's own weapon, then saves.</summary>
    public void InfoMainPlayer()
    {
        ClearBoosts();
        var record = GetCurrRoleInfoMainPlayer();
        record.EquipmentId = JobList.GetEntityValue(record.JobId).EquipmentId;
        record.Init();
        Save(false);
    }

    private void ClearBoosts()
    {
        var s = ShareUserData;
        s.IsHaveCamouflage = 0;
        s.IsHaveJammers = 0;
        s.AddSpeed = 0;
        s.IsMasterKey = 0;
        s.IsSpyCamouflage = 0;
    }

    public void Clear()
    {
    }

    public virtual void Dispose()
    {
        m_DicRoleInfoMainPlayer?.Clear();
        m_DicRoleInfoMainPlayer = null;
        CurrRoleCtrl = null;
        ShareUserData.Dispose();
    }
}
