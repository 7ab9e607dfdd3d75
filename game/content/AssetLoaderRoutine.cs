using Kalmir;
using Engine;

/// <summary>Loads one asset out of a loaded bundle. Pooled; polled once per frame by the loader.</summary>
public sealed class AssetLoaderRoutine
{
    private AssetRequest? m_CurrAssetBundleRequest;

    public BaseAction<float>? OnAssetUpdate;

    /// <summary>Completion with the asset (see <see cref="ResourceEntity.Target"/> for its shape), or null.</summary>
    public BaseAction<AssetLoaderRoutine, object?>? OnLoadAssetComplete;

    private string m_CurrAssetName = "";
    private Bundle? m_Bundle;
    private bool m_Failed;

    public string AssetName => m_CurrAssetName;

    public Bundle? Bundle => m_Bundle;

    internal void LoadAsset(string assetName, Bundle? bundle)
    {
        m_CurrAssetName = assetName;
        m_Bundle = bundle;
        m_Failed = bundle == null;
        m_CurrAssetBundleRequest = bundle?.LoadAssetAsync(assetName);
    }

    public void Reset() => m_CurrAssetBundleRequest = null;

    internal bool OnUpdate()
    {
        if (m_Failed)
        {
            m_Failed = false;
            ContentLog.Error($"资源=>{m_CurrAssetName} 加载失败: no bundle");
            OnLoadAssetComplete?.Invoke(this, null);
            return true;
        }
        AssetRequest? request = m_CurrAssetBundleRequest;
        if (request == null) return false;
        if (!request.IsDone)
        {
            OnAssetUpdate?.Invoke(request.Progress);
            return false;
        }
        Asset? asset = request.Error == null ? request.Asset : null;
        if (asset != null) ContentLog.Info($"资源=>{asset.Name} 加载完毕");
        else ContentLog.Error($"资源=>{m_CurrAssetName} 加载失败: {request.Error?.Message}");
        m_CurrAssetBundleRequest = null;
        OnLoadAssetComplete?.Invoke(this, TargetOf(asset));
        return true;
    }

    internal void Clear()
    {
        m_CurrAssetBundleRequest = null;
        OnAssetUpdate = null;
        OnLoadAssetComplete = null;
        m_CurrAssetName = "";
        m_Bundle = null;
        m_Failed = false;
    }

    /// <summary>What callers receive for a loaded asset: a template's prototype, a scene's content, else the asset.</summary>
    public static object? TargetOf(Asset? asset) => asset switch
    {
        TemplateAsset t => t.Root,
        SceneContentAsset s => s.Scene,
        _ => asset,
    };
}
