/*
 * Holds a name and a version for each of 33 tables, the two kinds of value that a TableLoadEntry
 * carries beside its schema and its filing step. The pairs stand in the same order as the entries
 * in DataTableLoader, where the localisation entry comes first. DataTableLoader.File verifies a
 * buffer against the entry's Schema, so changing a version here does not change what that check
 * accepts.
 */
namespace Kalmir.DataTable;

/// <summary>Name and version of every loaded table but the localisation table; a version is the table's column count.</summary>
public static class DataTableDefine
{
    /// <summary>
    /// The name contains no '/', so TableLoadEntry.GetLastPathName would return it whole; a
    /// localisation request such as "Localization/X" is cut down to "X".
    /// </summary>
    public const string DTSys_AudioName = "DTSys_Audio";
    /// <summary>
    /// Declared as ushort to match the version parameter of TableLoadEntry, so it can be passed
    /// without a cast.
    /// </summary>
    public const ushort DTSys_AudioVersion = 6;

    public const string DTSys_CodeName = "DTSys_Code";
    public const ushort DTSys_CodeVersion = 3;

    /// <summary>
    /// The ids in SysEffectId are not rows of this table: they belong to DTSys_Prefab, the next
    /// pair.
    /// </summary>
    public const string DTSys_EffectName = "DTSys_Effect";
    public const ushort DTSys_EffectVersion = 7;

    public const string DTSys_PrefabName = "DTSys_Prefab";
    public const ushort DTSys_PrefabVersion = 10;

    public const string DTSys_SceneName = "DTSys_Scene";
    public const ushort DTSys_SceneVersion = 7;

    public const string DTSys_SceneDetailName = "DTSys_SceneDetail";
    public const ushort DTSys_SceneDetailVersion = 5;

    public const string DTSys_StorySoundName = "DTSys_StorySound";
    public const ushort DTSys_StorySoundVersion = 4;

    public const string DTSys_UIFormName = "DTSys_UIForm";
    public const ushort DTSys_UIFormVersion = 12;

    public const string DTChapterName = "DTChapter";
    public const ushort DTChapterVersion = 8;

    public const string DTJobName = "DTJob";
    public const ushort DTJobVersion = 10;

    public const string DTRoleName = "DTRole";
    public const ushort DTRoleVersion = 4;

    public const string DTRoleAnimationName = "DTRoleAnimation";
    public const ushort DTRoleAnimationVersion = 10;

    /// <summary>
    /// Differs from DTRoleAnimation in both name and width, 14 columns against 10, so the two pairs
    /// must not be mixed up.
    /// </summary>
    public const string DTRoleAnimCategoryName = "DTRoleAnimCategory";
    public const ushort DTRoleAnimCategoryVersion = 14;

    public const string DTTaskName = "DTTask";
    public const ushort DTTaskVersion = 9;

    public const string DTLevelName = "DTLevel";
    public const ushort DTLevelVersion = 5;

    public const string DTEquipmentName = "DTEquipment";
    public const ushort DTEquipmentVersion = 7;

    public const string DTEnemyName = "DTEnemy";
    public const ushort DTEnemyVersion = 5;

    public const string DTEquipFeaturesName = "DTEquipFeatures";
    public const ushort DTEquipFeaturesVersion = 18;

    /// <summary>
    /// At 19 columns this is the widest table listed; DTEquipFeatures follows with 18.
    /// </summary>
    public const string DTEnemyAttributeName = "DTEnemyAttribute";
    public const ushort DTEnemyAttributeVersion = 19;

    public const string DTEnemyMusterName = "DTEnemyMuster";
    public const ushort DTEnemyMusterVersion = 4;

    public const string DTEnemyEquipAttributeName = "DTEnemyEquipAttribute";
    public const ushort DTEnemyEquipAttributeVersion = 14;

    public const string DTEnemyEquipName = "DTEnemyEquip";
    public const ushort DTEnemyEquipVersion = 6;

    public const string DTAmmunitionName = "DTAmmunition";
    public const ushort DTAmmunitionVersion = 5;

    public const string DTPropName = "DTProp";
    public const ushort DTPropVersion = 6;

    public const string DTOrganName = "DTOrgan";
    public const ushort DTOrganVersion = 10;

    public const string DTDollarName = "DTDollar";
    public const ushort DTDollarVersion = 4;

    public const string DTManyBrushName = "DTManyBrush";
    public const ushort DTManyBrushVersion = 5;

    public const string DTSingleBrushName = "DTSingleBrush";
    public const ushort DTSingleBrushVersion = 5;

    public const string DTPropPushName = "DTPropPush";
    public const ushort DTPropPushVersion = 5;

    /// <summary>
    /// The three DTPropRefresh tables are loaded as separate entries. Each has its own version, so
    /// a column added to one, taking it from 5 to 6, leaves the other two at 5.
    /// </summary>
    public const string DTPropRefresh_1Name = "DTPropRefresh_1";
    public const ushort DTPropRefresh_1Version = 5;

    public const string DTPropRefresh_2Name = "DTPropRefresh_2";
    public const ushort DTPropRefresh_2Version = 5;

    public const string DTPropRefresh_3Name = "DTPropRefresh_3";
    public const ushort DTPropRefresh_3Version = 5;

    /// <summary>
    /// Last pair, matching the last entry in the loader's list; a table added here also needs an
    /// entry there before it is loaded with the others.
    /// </summary>
    public const string DTPropPricesName = "DTPropPrices";
    public const ushort DTPropPricesVersion = 5;
}
