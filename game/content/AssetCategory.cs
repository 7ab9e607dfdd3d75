/// <summary>
/// Kind of an indexed asset; one asset pool per value. Stored as one byte in "AssetInfo.bytes".
/// The content builder links this file, so the index it writes and the game read the same values.
/// </summary>
public enum AssetCategory
{
    None = 0,
    Reporter = 1,
    Audio = 2,
    CusShaders = 3,
    DataTable = 4,
    EffectSources = 5,
    RoleEffectPrefab = 6,
    UIEffectPrefab = 7,
    RolePrefab = 8,
    RoleSources = 9,
    Scenes = 10,
    UIFont = 11,
    UIPrefab = 12,
    UIRes = 13,
    xLuaLogic = 14,
    LevelPrefab = 15,
    LevelSources = 16,
}
