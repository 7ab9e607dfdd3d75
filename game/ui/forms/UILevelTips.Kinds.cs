using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The kinds of the current task's levels for the level strips of the level tips and the death screen: the task's
/// level ids in order, each with a level row giving Shop, Normal (General) or Metal (Golden); other types and ids
/// without a row add nothing. Read afresh on every call.
/// </summary>
public static class LevelKinds
{
    public enum EliminateType
    {
        Normal = 0,
        Shop = 1,
        Metal = 2,
    }

    public static List<EliminateType> Eliminate()
    {
        var result = new List<EliminateType>();
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        if (share == null) return result;
        var task = default(DTTaskList).GetEntity(share.CurrTask);
        var ids = task?.GetLevelArray();
        if (ids == null) return result;
        foreach (int id in ids)
        {
            var level = default(DTLevelList).GetEntity(id);
            if (level == null) continue;
            switch ((MyCommonEnum.LevelType)level.Value.Type)
            {
                case MyCommonEnum.LevelType.Shop: result.Add(EliminateType.Shop); break;
                case MyCommonEnum.LevelType.General: result.Add(EliminateType.Normal); break;
                case MyCommonEnum.LevelType.Golden: result.Add(EliminateType.Metal); break;
            }
        }
        return result;
    }
}
