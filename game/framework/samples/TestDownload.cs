using System.Globalization;
using Engine;

namespace Kalmir;

/// <summary>
/// Demonstration: D fetches the table bundle. In a debug build D first deletes every stored preference (saved
/// progress included); other builds keep them. The many-file handlers are there to copy from and are not subscribed.
/// </summary>
public sealed class TestDownload : Behaviour
{
    public const string Bundle = "download/datatable.assetbundle";

    /// <summary>Whether D deletes the stored preferences in this build.</summary>
#if DEBUG
    public const bool DeletesPreferences = true;
#else
    public const bool DeletesPreferences = false;
#endif

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.D)) return;
#if DEBUG
        EngineServices.Prefs.DeleteAll();
#endif
        GameEntry.Download.BeginDownloadSingle(Bundle);
    }

    private static void OnDownloadMulitComplete() => Log.Error("下载完毕");

    private static void OnDownloadMulitUpdate(int t1, int t2, ulong t3, ulong t4) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "下载中 当前数量{0}/{1}  当前大小(字节){2}/{3}", t1, t2, t3, t4));
}
