/*
 * Fixed names and ids by which framework code finds its files, bundles, sounds and settings; there
 * is no logic or state. The setting constants hold the name of a parameter, not its value, so a
 * number such as a retry count has to be read through them. ScrambleKey likewise only names the
 * hexadecimal text, 44 digits for 22 bytes, that SecurityUtil.Configure accepts.
 */
namespace Kalmir;

/// <summary>Framework file names, bundle paths, sound ids and the grade-parameter keys of the settings asset.</summary>
public static class ConstDefine
{
    public const string VersionFileName = "VersionFile.bytes";
    public const string ResourceVersion = "ResourceVersion";
    public const string AssetInfoName = "AssetInfo.bytes";
    /// <summary>
    /// Bundle paths are relative, lower case and use forward slashes; keep that form where paths
    /// are compared as text.
    /// </summary>
    public const string DataTableAssetBundlePath = "download/datatable.assetbundle";
    public const string XLuaAssetBundlePath = "download/xlualogic.assetbundle";
    public const string CusShadersAssetBundlePath = "download/cusshaders.assetbundle";
    public const string AudioAssetBundlePath = "download/audio.assetbundle";
    /// <summary>
    /// An asset path with its own letter case and a .prefab ending, not a bundle path like those
    /// above.
    /// </summary>
    public const string ReporterPath = "Assets/Download/Prefab/Reporter/Reporter.prefab";

    public const int Aduio_ButtonClick = 201;
    public const int Aduio_UIClose = 202;

    /// <summary>
    /// Starts in lower case in both name and value, unlike the keys below.
    /// </summary>
    public const string targetFrameRate = "targetFrameRate";
    public const string Http_Retry = "Http_Retry";
    public const string Http_RetryInterval = "Http_RetryInterval";
    public const string Download_Retry = "Download_Retry";
    public const string Download_RetryInterval = "Download_RetryInterval";
    public const string Download_RoutineCount = "Download_RoutineCount";
    public const string Download_FlushSize = "Download_FlushSize";
    public const string Pool_ReleaseClassObjectInterval = "Pool_ReleaseClassObjectInterval";
    public const string Pool_ReleaseAssetBundleInterval = "Pool_ReleaseAssetBundleInterval";
    public const string Pool_ReleaseAssetInterval = "Pool_ReleaseAssetInterval";
    public const string UI_PoolMaxCount = "UI_PoolMaxCount";
    public const string UI_Expire = "UI_Expire";
    public const string UI_ClearInterval = "UI_ClearInterval";
    public const string Audio_ReleaseInterval = "Audio_ReleaseInterval";
    public const string Lua_DataTableLife = "Lua_DataTableLife";

    /// <summary>General parameter holding the 22-byte content scrambling key as hexadecimal text.</summary>
    public const string ScrambleKey = "ScrambleKey";
}
