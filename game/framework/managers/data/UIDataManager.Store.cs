using System.Text;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The store data: the weighted draw lists of the three reels, the draw, the boss shop's next offer, the job list,
/// the weapon families, the prop and prop-type translations and the kinds of the current task's levels.
/// </summary>
public sealed partial class UIDataManager
{
    private List<int>? m_DTPropRefresh_3Listid;
    private List<int>? m_DTPropRefresh_2Listid;
    private List<int>? m_DTPropRefresh_1Listid;
    private readonly Dictionary<int, int> m_EquipmentIdMappingIdMax = new();
    private readonly List<int> m_MaxPropIds = new();
    private readonly Dictionary<int, int> m_EquipmentIdMappingId = new();
    private readonly List<int> m_NoMaxPropIds = new();
    private bool m_MaxBuilt;

    /// <summary>Random source of the draw; the engine's seeded one unless a test sets its own.</summary>
    public Func<int, int, int> DrawNumber { get; set; } = EngineRandom.Range;

    /// <summary>Kind of a level for the level tips.</summary>
    public enum EliminateType
    {
        Normal = 0,
        Shop = 1,
        Metal = 2,
    }

    /// <summary>One entry of a draw list; it covers the whole numbers PercentageStart to PercentageEnd.</summary>
    public sealed class ProbabilityItem
    {
        public int PropId;
        public string? m_Name;
        public float PercentageStart;
        public float PercentageEnd;

        /// <summary>Takes the next <paramref name="weight"/> numbers of <paramref name="list"/>'s running total and joins it.</summary>
        public ProbabilityItem(int propId, int weight, string? name, ProbabilityList list)
        {
            PropId = propId;
            m_Name = name;
            int total = list.TotalProbability;
            PercentageStart = total + 1;
            PercentageEnd = total + weight;
            list.TotalProbability = total + weight;
            list.AddItem(this);
        }

        public override string ToString() =>
            m_Name + "  ========> PercentageStart :" + PercentageStart + "==========>PercentageEnd:" + PercentageEnd + "\n";
    }

    /// <summary>A weighted draw list.</summary>
    public sealed class ProbabilityList
    {
        public int TotalProbability;
        public List<ProbabilityItem> probabilityItems = new();

        public void AddItem(ProbabilityItem item) => probabilityItems.Add(item);

        /// <summary>The first entry whose range holds <paramref name="section"/>, or null.</summary>
        public ProbabilityItem? this[int section]
        {
            get
            {
                float n = section;
                for (int i = 0; i < probabilityItems.Count; i++)
                {
                    var item = probabilityItems[i];
                    if (item.PercentageStart <= n && n <= item.PercentageEnd) return item;
                }
                return null;
            }
        }

        public override string ToString()
        {
            var text = new StringBuilder("总概率:").Append(TotalProbability).Append("ProbabilityList : ");
            for (int i = 0; i < probabilityItems.Count; i++) text.Append(probabilityItems[i]);
            return text.ToString();
        }
    }

    /// <summary>One playable character for the skin screens.</summary>
    public sealed class JobListItem
    {
        public bool Isbuy;
        public int Id;
        public int ConversionPrice;
        public int RoleId;
    }

    /// <summary>A prop the boss shop offers.</summary>
    public sealed class PropPushListItem
    {
        public int Id;
        public int PropId;
        public string? GameName;
        public int PropertyPrices;
    }

    /// <summary>The draw list of reel <paramref name="id"/> (1 to 3) without the props in <paramref name="rejectlistPropId"/>; null for another reel.</summary>
    public ProbabilityList? GetProbabilityList(int id, List<int>? rejectlistPropId = null) =>
        ToProbabilityList(PropStoreRules.BuildDrawList(id, rejectlistPropId));

    /// <summary>The draw list of reel <paramref name="id"/> holding only the props in <paramref name="PropIds"/>; null for another reel.</summary>
    public ProbabilityList? GetOnlyProbabilityList(int id, List<int>? PropIds) =>
        ToProbabilityList(PropStoreRules.BuildDrawListOnly(id, PropIds));

    private static ProbabilityList? ToProbabilityList(DrawList? draw)
    {
        if (draw == null)
        {
            GameEntry.Log(LogCategory.Normal, "err ProbabilityList");
            return null;
        }
        var list = new ProbabilityList();
        var entries = draw.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            _ = new ProbabilityItem(e.PropId, e.RangeEnd - e.RangeStart + 1, e.Name, list);
        }
        return list;
    }

    /// <summary>One weighted draw: a whole number from 1 to the total, each equally likely; null when nothing can be drawn.</summary>
    public ProbabilityItem? CalculateProbability(ProbabilityList? probabilities)
    {
        if (probabilities == null || probabilities.TotalProbability < 1) return null;
        return probabilities[DrawNumber(1, probabilities.TotalProbability + 1)];
    }

    /// <summary>The next prop the boss shop offers: the first pushed prop not yet unlocked that has a price row; null when none.</summary>
    public PropPushListItem? GetPropPush(List<int>? PropIdList)
    {
        var offer = PropStoreRules.NextOffer((IReadOnlyList<int>?)PropIdList ?? Array.Empty<int>());
        if (offer == null) return null;
        return new PropPushListItem { Id = offer.Value.PriceId, PropId = offer.Value.PropId, GameName = offer.Value.GameName, PropertyPrices = offer.Value.Price };
    }

    /// <summary>Every job row in table order with its price and whether it is in <paramref name="EquipmentIdList"/>.</summary>
    public List<JobListItem> GetJobList(List<int>? EquipmentIdList)
    {
        var rows = DTJobListExt.Store.List;
        var result = new List<JobListItem>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            result.Add(new JobListItem
            {
                Id = row.Id,
                ConversionPrice = row.ConversionPrice,
                RoleId = row.RoleId,
                Isbuy = EquipmentIdList != null && EquipmentIdList.Contains(row.Id),
            });
        }
        return result;
    }

    /// <summary>The job table.</summary>
    public List<DTJob> JobList => DTJobListExt.Store.List;

    /// <summary>The kinds of the current task's levels, in order; levels without a row and boss or helicopter levels add nothing.</summary>
    public List<EliminateType> Eliminate() => Eliminate(GameEntry.Data.UserDataManager.ShareUserData.CurrTask);

    /// <summary>The kinds of task <paramref name="taskId"/>'s levels.</summary>
    public List<EliminateType> Eliminate(int taskId)
    {
        var result = new List<EliminateType>();
        var task = DTTaskListExt.Store.Get(taskId);
        if (!task.HasValue) return result;
        var t = task.Value;
        for (int i = 0; i < t.LevelLength; i++)
        {
            var level = DTLevelListExt.Store.Get(t.Level(i));
            if (!level.HasValue) continue;
            switch ((MyCommonEnum.LevelType)level.Value.Type)
            {
                case MyCommonEnum.LevelType.Shop: result.Add(EliminateType.Shop); break;
                case MyCommonEnum.LevelType.General: result.Add(EliminateType.Normal); break;
                case MyCommonEnum.LevelType.Golden: result.Add(EliminateType.Metal); break;
            }
        }
        return result;
    }

    /// <summary>The current level of the task is a shop level.</summary>
    public bool IsShop()
    {
        var s = GameEntry.Data.UserDataManager.ShareUserData;
        return IsShop(s.CurrTask, s.CurrLevelIndex);
    }

    /// <summary>Level <paramref name="levelIndex"/> of task <paramref name="taskId"/> is a shop level.</summary>
    public bool IsShop(int taskId, int levelIndex)
    {
        int index = levelIndex;
        var kinds = Eliminate(taskId);
        return index >= 0 && index < kinds.Count && kinds[index] == EliminateType.Shop;
    }

    /// <summary>Id of the first prop whose prop type is <paramref name="PropTypeId"/>; -1 when none.</summary>
    public int PropTypeToId(int PropTypeId) => PropStoreRules.PropTypeToId(PropTypeId);

    public List<int> PropTypeToIdList(List<int> PropTypeIds)
    {
        var result = new List<int>(PropTypeIds.Count);
        for (int i = 0; i < PropTypeIds.Count; i++) result.Add(PropTypeToId(PropTypeIds[i]));
        return result;
    }

    /// <summary>Prop type of prop <paramref name="id"/>; -1 when there is no such prop.</summary>
    public int IdToPropType(int id) => PropStoreRules.IdToPropType(id);

    /// <summary>Builds the weapon families once: family to its upgraded (Max) and ordinary (NoMax) weapon rows.</summary>
    public void InitMax()
    {
        if (m_MaxBuilt) return;
        m_MaxBuilt = true;
        var rows = DTEquipFeaturesListExt.Store.List;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.EquipmentType == (int)MyCommonEnum.EquipmentType.Max)
            {
                m_EquipmentIdMappingIdMax[row.EquipmentId] = row.Id;
                m_MaxPropIds.Add(row.Id);
            }
            else if (row.EquipmentType == (int)MyCommonEnum.EquipmentType.NoMax)
            {
                m_EquipmentIdMappingId[row.EquipmentId] = row.Id;
                m_NoMaxPropIds.Add(row.Id);
            }
        }
    }

    public bool IsMaxEquip(int PropTypeId)
    {
        InitMax();
        return m_MaxPropIds.Contains(PropTypeId);
    }

    public bool IsNoMaxEquip(int PropTypeId)
    {
        InitMax();
        return m_NoMaxPropIds.Contains(PropTypeId);
    }

    /// <summary>The upgraded weapon of the ordinary weapon <paramref name="EquipFeaturesid"/>'s family, or 0.</summary>
    public int GetDTEquipFeaturesMaxId(int EquipFeaturesid)
    {
        InitMax();
        foreach (var pair in m_EquipmentIdMappingId)
        {
            if (pair.Value != EquipFeaturesid) continue;
            return m_EquipmentIdMappingIdMax.TryGetValue(pair.Key, out int max) ? max : 0;
        }
        return 0;
    }

    /// <summary>The ordinary weapon of the upgraded weapon <paramref name="EquipFeaturesMaxid"/>'s family, or 0.</summary>
    public int GetDTEquipFeaturesId(int EquipFeaturesMaxid)
    {
        InitMax();
        foreach (var pair in m_EquipmentIdMappingIdMax)
        {
            if (pair.Value != EquipFeaturesMaxid) continue;
            return m_EquipmentIdMappingId.TryGetValue(pair.Key, out int id) ? id : 0;
        }
        return 0;
    }

    public List<int> GetMaxPropIds()
    {
        InitMax();
        return m_MaxPropIds;
    }

    public List<int> GetNoMaxPropIds()
    {
        InitMax();
        return m_NoMaxPropIds;
    }

    public Dictionary<int, int> GetEquipmentIdMappingIdMax()
    {
        InitMax();
        return m_EquipmentIdMappingIdMax;
    }

    public Dictionary<int, int> GetEquipmentIdMappingId()
    {
        InitMax();
        return m_EquipmentIdMappingId;
    }

    /// <summary>The prop's shown name; the empty string for a prop without a row.</summary>
    public string GetGameName(int PropId) => DTPropListExt.Store.Get(PropId)?.GameName ?? "";

    /// <summary>The boost text of a single-boost prop; the empty string when the prop is none.</summary>
    public string GetSingleBrushDesc(int PropId)
    {
        var prop = DTPropListExt.Store.Get(PropId);
        if (!prop.HasValue) return "";
        return DTSingleBrushListExt.Store.Get(prop.Value.PropTypeId)?.GameDesc ?? "";
    }

    /// <summary>The money of a money prop; 0 for a prop that pays none.</summary>
    public int GetMoney(int PropId)
    {
        var prop = DTPropListExt.Store.Get(PropId);
        if (!prop.HasValue) return 0;
        return DTDollarListExt.Store.Get(prop.Value.PropTypeId)?.DollarCount ?? 0;
    }

    public List<int> GetDTPropRefresh_1Listid()
    {
        if (m_DTPropRefresh_1Listid != null) return m_DTPropRefresh_1Listid;
        var rows = DTPropRefresh_1ListExt.Store.List;
        m_DTPropRefresh_1Listid = new List<int>(rows.Count);
        for (int i = 0; i < rows.Count; i++) m_DTPropRefresh_1Listid.Add(rows[i].PropId);
        return m_DTPropRefresh_1Listid;
    }

    public List<int> GetDTPropRefresh_2Listid()
    {
        if (m_DTPropRefresh_2Listid != null) return m_DTPropRefresh_2Listid;
        var rows = DTPropRefresh_2ListExt.Store.List;
        m_DTPropRefresh_2Listid = new List<int>(rows.Count);
        for (int i = 0; i < rows.Count; i++) m_DTPropRefresh_2Listid.Add(rows[i].PropId);
        return m_DTPropRefresh_2Listid;
    }

    public List<int> GetDTPropRefresh_3Listid()
    {
        if (m_DTPropRefresh_3Listid != null) return m_DTPropRefresh_3Listid;
        var rows = DTPropRefresh_3ListExt.Store.List;
        m_DTPropRefresh_3Listid = new List<int>(rows.Count);
        for (int i = 0; i < rows.Count; i++) m_DTPropRefresh_3Listid.Add(rows[i].PropId);
        return m_DTPropRefresh_3Listid;
    }
}

/// <summary>The props the boss shop pushes.</summary>
public sealed class PropInfo
{
    private static PropInfo? s_Instance;

    public static PropInfo Instance => s_Instance ??= new PropInfo();

    /// <summary>A new list of the pushed props, in table order.</summary>
    public List<int> Get_DTPropPushList()
    {
        var rows = DTPropPushListExt.Store.List;
        var result = new List<int>(rows.Count);
        for (int i = 0; i < rows.Count; i++) result.Add(rows[i].PropId);
        return result;
    }
}
