namespace Kalmir;

/// <summary>One sorting counter per UI group: each opening puts its form 10 above the group's previous top.</summary>
public sealed class UILayer
{
    public const ushort Step = 10;

    private readonly Dictionary<byte, ushort> m_UILayerDic = new();

    /// <summary>Each group's counter starts at its first sorting order (the last entry of an id wins).</summary>
    public void Init(UIGroup[]? groups)
    {
        m_UILayerDic.Clear();
        if (groups == null) return;
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i] != null) m_UILayerDic[groups[i].Id] = groups[i].BaseOrder;
        }
    }

    /// <summary>The group's counter, or -1 when the group has none.</summary>
    public int GetCounter(byte groupId) => m_UILayerDic.TryGetValue(groupId, out var v) ? v : -1;

    /// <summary>Raises or lowers the counter of the form's group by 10 (16-bit wrap) and gives the form's canvas the new value.</summary>
    public void SetSortingOrder(UIFormBase formBase, bool isAdd)
    {
        if (!m_UILayerDic.TryGetValue(formBase.GroupId, out var counter)) return;
        counter = unchecked((ushort)(isAdd ? counter + Step : counter - Step));
        m_UILayerDic[formBase.GroupId] = counter;
        if (formBase.CurrCanvas != null) formBase.CurrCanvas.SortingOrder = counter;
    }
}
