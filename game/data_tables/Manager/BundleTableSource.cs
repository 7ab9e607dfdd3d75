using Engine;

namespace Kalmir.DataTable;

/// <summary>
/// The table assets out of the table bundle, through the bundle and asset loaders of the resource manager: the
/// bundle comes from the writable folder when a content update fetched it there, else from the packaged folder.
/// The bundle is kept for the rest of the run. Main thread only.
/// </summary>
public sealed class BundleTableSource : IDataTableSource
{
    private readonly string m_BundlePath;

    public BundleTableSource(string bundlePath = DataTableManager.DataTableBundlePath)
    {
        m_BundlePath = bundlePath;
    }

    /// <summary>The table bundle once it has loaded.</summary>
    public Bundle? DataTableBundle { get; private set; }

    public void Open(Action<bool> onReady)
    {
        var loader = GameEntry.Resource?.ResourceLoaderManager;
        if (loader == null)
        {
            onReady(false);
            return;
        }
        loader.LoadAssetBundle(m_BundlePath, null, bundle =>
        {
            if (bundle == null) Log.Error("the table bundle '" + m_BundlePath + "' could not be loaded");
            DataTableBundle = bundle;
            onReady(bundle != null);
        });
    }

    public void LoadAsset(string assetName, Action<byte[]?> onComplete)
    {
        var loader = GameEntry.Resource?.ResourceLoaderManager;
        var bundle = DataTableBundle;
        if (loader == null || bundle == null)
        {
            onComplete(null);
            return;
        }
        loader.LoadAsset(assetName, bundle, null, asset => onComplete((asset as BytesAsset)?.Bytes));
    }
}
