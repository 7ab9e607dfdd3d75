namespace Kalmir.DataTable;

/// <summary>One entry of a reel's draw list: the whole numbers RangeStart to RangeEnd of the running total draw it.</summary>
public sealed class DrawEntry
{
    public DrawEntry(int propId, string? name, int rangeStart, int rangeEnd)
    {
        PropId = propId;
        Name = name;
        RangeStart = rangeStart;
        RangeEnd = rangeEnd;
    }

    public int PropId { get; }
    /// <summary>The reel row's Desc (diagnostics only).</summary>
    public string? Name { get; }
    public int RangeStart { get; }
    /// <summary>Below RangeStart for a weight of 0: the entry is never drawn.</summary>
    public int RangeEnd { get; }
}

/// <summary>A reel's weighted draw list.</summary>
public sealed class DrawList
{
    private readonly List<DrawEntry> m_Entries = new();

    public int Total { get; private set; }
    public IReadOnlyList<DrawEntry> Entries => m_Entries;

    /// <summary>Appends an entry that takes the next <paramref name="weight"/> numbers of the running total.</summary>
    public void Add(int propId, int weight, string? name)
    {
        m_Entries.Add(new DrawEntry(propId, name, Total + 1, Total + weight));
        Total += weight;
    }

    /// <summary>The first entry whose range holds <paramref name="number"/>, or null.</summary>
    public DrawEntry? Find(int number)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            if (e.RangeStart <= number && number <= e.RangeEnd) return e;
        }
        return null;
    }
}

/// <summary>Kind of a prop, MyCommonEnum.PropType.</summary>
public enum PropKind
{
    None = 0,
    Dollar = 1,
    GeneralEquipment = 2,
    ManyBrush = 3,
    SingleBrush = 4,
}

/// <summary>The single buff a SingleBrush prop applies, selected by the exact Name of its row.</summary>
public enum PropBuff
{
    None,
    MoveSpeed,
    Jammers,
    Camouflage,
    MasterKey,
    SpyCamouflage,
}

/// <summary>What taking a prop does; the level applies it.</summary>
public struct PropTakeResult
{
    public int PropId;
    public PropKind Kind;
    /// <summary>Kind name reported to analytics ("Dollar", ... or "" for an unknown kind).</summary>
    public string KindName;
    /// <summary>The prop's Name, reported to analytics.</summary>
    public string? PropName;
    /// <summary>Dollar: money to add.</summary>
    public int Money;
    /// <summary>GeneralEquipment: the new weapon grade and the template of the weapon to hold.</summary>
    public int WeaponGradeId;
    public int WeaponPrefabId;
    /// <summary>ManyBrush: hit points after the restore (capped at the maximum) and shield points to add.</summary>
    public int HpAfter;
    public int HpRestored;
    public int ShieldAdded;
    /// <summary>SingleBrush: the buff and, for MoveSpeed, the speed bonus that replaces any earlier one.</summary>
    public PropBuff Buff;
    public int SpeedBonus;
}

/// <summary>The result of buying a boss-end shop offer.</summary>
public struct PropBuyResult
{
    public bool Success;
    public int MoneyAfter;
    public int Price;
    /// <summary>The prop that must come up in the next draw; -1 for none.</summary>
    public int NextDrawPropId;
    public int UnlockedPropId;
    /// <summary>The offer's Name, reported to analytics with the price.</summary>
    public string? Name;
}

/// <summary>An offer of the boss-end shop.</summary>
public readonly record struct PropOffer(int PriceId, int PropId, int Price, string? GameName);

/// <summary>Rules of the prop-store tables.</summary>
public static class PropStoreRules
{
    public const string BuffMoveSpeed = "MoveSpeed";
    public const string BuffJammers = "Jammers";
    public const string BuffCamouflage = "Camouflage";
    public const string BuffMasterKey = "MasterKey";
    public const string BuffSpyCamouflage = "SpyCamouflage";
    /// <summary>The prop a draw without an entry falls back to.</summary>
    public const int FallbackPropId = 1;
    public const int BossShopOfferCount = 2;
    public const int BossShopMaxTries = 100;

    /// <summary>
    /// The draw list of reel 1, 2 or 3 leaving out the props in <paramref name="reject"/> and the empty rows
    /// (Id and PropId 0). Without a reject list every row enters. Null for another reel number.
    /// </summary>
    public static DrawList? BuildDrawList(int reel, IReadOnlyList<int>? reject)
    {
        var rows = ReelRows(reel);
        if (rows == null) return null;
        var list = new DrawList();
        for (int i = 0; i < rows.Count; i++)
        {
            var (id, propId, weight, desc) = rows[i];
            if (reject != null && ((id == 0 && propId == 0) || Contains(reject, propId))) continue;
            list.Add(propId, weight, desc);
        }
        return list;
    }

    /// <summary>The draw list of a reel holding only the rows whose prop is in <paramref name="keep"/> (never an empty row).</summary>
    public static DrawList? BuildDrawListOnly(int reel, IReadOnlyList<int>? keep)
    {
        var rows = ReelRows(reel);
        if (rows == null) return null;
        var list = new DrawList();
        if (keep == null) return list;
        for (int i = 0; i < rows.Count; i++)
        {
            var (id, propId, weight, desc) = rows[i];
            if (id == 0 && propId == 0) continue;
            if (Contains(keep, propId)) list.Add(propId, weight, desc);
        }
        return list;
    }

    /// <summary>One weighted draw: a whole number from 1 to the total, each equally likely; null when nothing can be drawn.</summary>
    public static DrawEntry? Draw(DrawList? list, Random random)
    {
        if (list == null || list.Total < 1) return null;
        return list.Find(random.Next(1, list.Total + 1));
    }

    /// <summary>The prop of a draw, or prop 1 when the draw found nothing.</summary>
    public static int DrawProp(DrawList? list, Random random) => Draw(list, random)?.PropId ?? FallbackPropId;

    private static List<(int Id, int PropId, int Weight, string? Desc)>? ReelRows(int reel)
    {
        var result = new List<(int, int, int, string?)>();
        switch (reel)
        {
            case 1: foreach (var r in DTPropRefresh_1ListExt.Store.List) result.Add((r.Id, r.PropId, r.RefreshProbability, r.Desc)); break;
            case 2: foreach (var r in DTPropRefresh_2ListExt.Store.List) result.Add((r.Id, r.PropId, r.RefreshProbability, r.Desc)); break;
            case 3: foreach (var r in DTPropRefresh_3ListExt.Store.List) result.Add((r.Id, r.PropId, r.RefreshProbability, r.Desc)); break;
            default: return null;
        }
        return result;
    }

    /// <summary>Id of the first DTProp row (table order) whose PropTypeId is <paramref name="propTypeId"/>; -1 when none.</summary>
    public static int PropTypeToId(int propTypeId)
    {
        var props = DTPropListExt.Store.List;
        for (int i = 0; i < props.Count; i++)
            if (props[i].PropTypeId == propTypeId) return props[i].Id;
        return -1;
    }

    /// <summary>PropTypeId of the first DTProp row (table order) whose Id is <paramref name="propId"/>; -1 when none.</summary>
    public static int IdToPropType(int propId)
    {
        var props = DTPropListExt.Store.List;
        for (int i = 0; i < props.Count; i++)
            if (props[i].Id == propId) return props[i].PropTypeId;
        return -1;
    }

    /// <summary>A prop is money when its PropTypeId names a DTDollar row.</summary>
    public static bool IsMoneyProp(int propId)
    {
        int typeId = IdToPropType(propId);
        return typeId != -1 && DTDollarListExt.Store.Get(typeId).HasValue;
    }

    public static PropBuff BuffOf(string? name) => name switch
    {
        BuffMoveSpeed => PropBuff.MoveSpeed,
        BuffJammers => PropBuff.Jammers,
        BuffCamouflage => PropBuff.Camouflage,
        BuffMasterKey => PropBuff.MasterKey,
        BuffSpyCamouflage => PropBuff.SpyCamouflage,
        _ => PropBuff.None,
    };

    public static string KindName(PropKind kind) => kind switch
    {
        PropKind.Dollar => "Dollar",
        PropKind.GeneralEquipment => "GeneralEquipment",
        PropKind.ManyBrush => "ManyBrush",
        PropKind.SingleBrush => "SingleBrush",
        _ => "",
    };

    /// <summary>
    /// What taking prop <paramref name="propId"/> does for a player with <paramref name="currentHp"/> of
    /// <paramref name="maxHp"/> hit points. The prop and its kind's row must exist.
    /// </summary>
    public static PropTakeResult Take(int propId, int maxHp, int currentHp)
    {
        var prop = DTPropListExt.Store.Get(propId) ?? throw new KeyNotFoundException($"DTProp has no row {propId}");
        var kind = prop.PropType is >= 1 and <= 4 ? (PropKind)prop.PropType : PropKind.None;
        var result = new PropTakeResult
        {
            PropId = propId,
            Kind = kind,
            KindName = KindName(kind),
            PropName = prop.Name,
            HpAfter = currentHp,
        };
        int typeId = prop.PropTypeId;
        switch (kind)
        {
            case PropKind.Dollar:
                result.Money = Require(DTDollarListExt.Store.Get(typeId), "DTDollar", typeId).DollarCount;
                break;
            case PropKind.GeneralEquipment:
                result.WeaponGradeId = typeId;
                result.WeaponPrefabId = Require(DTEquipFeaturesListExt.Store.Get(typeId), "DTEquipFeatures", typeId).PrefabId;
                break;
            case PropKind.ManyBrush:
            {
                var pack = Require(DTManyBrushListExt.Store.Get(typeId), "DTManyBrush", typeId);
                int restore = pack.IncreasedHp * maxHp / 100;
                result.HpAfter = Math.Min(maxHp, currentHp + restore);
                result.HpRestored = restore;
                result.ShieldAdded = pack.IncreasedShield * maxHp / 100;
                break;
            }
            case PropKind.SingleBrush:
            {
                var buff = Require(DTSingleBrushListExt.Store.Get(typeId), "DTSingleBrush", typeId);
                result.Buff = BuffOf(buff.Name);
                if (result.Buff == PropBuff.MoveSpeed) result.SpeedBonus = buff.ImproveMovingSpeed;
                break;
            }
        }
        return result;
    }

    /// <summary>
    /// Buys offer <paramref name="priceId"/> with <paramref name="money"/>: refused while the money is below the
    /// price; otherwise the offer's prop joins <paramref name="unlockedProps"/> (once) and becomes the prop of the
    /// next draw (-1 for a prop id of 0 or below). The offer row must exist.
    /// </summary>
    public static PropBuyResult Buy(int priceId, int money, List<int> unlockedProps)
    {
        var offer = DTPropPricesListExt.Store.Get(priceId) ?? throw new KeyNotFoundException($"DTPropPrices has no row {priceId}");
        var result = new PropBuyResult { Price = offer.PropertyPrices, MoneyAfter = money, NextDrawPropId = -1, Name = offer.Name };
        if (money < offer.PropertyPrices) return result;
        result.Success = true;
        result.NextDrawPropId = offer.PropId > 0 ? offer.PropId : -1;
        result.UnlockedPropId = offer.PropId;
        if (!unlockedProps.Contains(offer.PropId)) unlockedProps.Add(offer.PropId);
        result.MoneyAfter = money - offer.PropertyPrices;
        return result;
    }

    /// <summary>
    /// The next offer of the boss-end shop: the first pushed prop (table order) not in <paramref name="excluded"/>
    /// that has a price row; null when none.
    /// </summary>
    public static PropOffer? NextOffer(IReadOnlyList<int> excluded)
    {
        var push = DTPropPushListExt.Store.List;
        var prices = DTPropPricesListExt.Store.List;
        for (int i = 0; i < push.Count; i++)
        {
            int propId = push[i].PropId;
            if (Contains(excluded, propId)) continue;
            for (int k = 0; k < prices.Count; k++)
            {
                if (prices[k].PropId != propId) continue;
                var prop = DTPropListExt.Store.Get(propId) ?? throw new KeyNotFoundException($"DTProp has no row {propId}");
                return new PropOffer(prices[k].Id, propId, prices[k].PropertyPrices, prop.GameName);
            }
        }
        return null;
    }

    /// <summary>The boss-end shop's offers: up to two, starting from the unlocked props, each offered prop excluded from the next.</summary>
    public static List<PropOffer> BossShopOffers(IReadOnlyList<int> unlockedProps)
    {
        var excluded = new List<int>(unlockedProps);
        var offers = new List<PropOffer>(BossShopOfferCount);
        for (int tries = 0; tries < BossShopMaxTries && offers.Count < BossShopOfferCount; tries++)
        {
            var offer = NextOffer(excluded);
            if (offer == null) break;
            offers.Add(offer.Value);
            excluded.Add(offer.Value.PropId);
        }
        return offers;
    }

    private static T Require<T>(T? row, string table, int id) where T : struct =>
        row ?? throw new KeyNotFoundException($"{table} has no row {id}");

    private static bool Contains(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return true;
        return false;
    }
}
