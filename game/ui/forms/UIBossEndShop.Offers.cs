using Kalmir.DataTable;

namespace Kalmir;

/// <summary>A prop the boss shop offers: the price row's id, the prop, its price and its display name.</summary>
public sealed class PropPushListItem
{
    public int Id;
    public int PropId;
    public string GameName = "";
    public int PropertyPrices;
}

/// <summary>The boss shop's next offer: the first prop-push row, in row order, whose prop is not excluded and has a price row.</summary>
public static class PropOffers
{
    public static PropPushListItem? GetPropPush(List<int>? PropIdList)
    {
        var prices = default(DTPropPricesList).GetList();
        foreach (var push in default(DTPropPushList).GetList())
        {
            if (PropIdList != null && PropIdList.Contains(push.PropId)) continue;
            for (int i = 0; i < prices.Count; i++)
            {
                if (prices[i].PropId != push.PropId) continue;
                return new PropPushListItem
                {
                    Id = prices[i].Id,
                    PropId = push.PropId,
                    PropertyPrices = prices[i].PropertyPrices,
                    GameName = default(DTPropList).GetEntity(push.PropId)?.GameName ?? "",
                };
            }
        }
        return null;
    }
}
