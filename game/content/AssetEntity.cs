/// <summary>One entry of the asset index: where an asset lives and what it depends on.</summary>
public sealed class AssetEntity
{
    public AssetCategory Category;

    /// <summary>Never filled.</summary>
    public string? AssetName;

    /// <summary>The asset's full path inside the content; its key in the index.</summary>
    public string AssetFullName = "";

    /// <summary>Path of the bundle that holds it, as in the version list.</summary>
    public string AssetBundleName = "";

    /// <summary>Its dependencies in load order; null when it has none.</summary>
    public List<AssetDependsEntity>? DependsAssetList;
}

/// <summary>One dependency of an indexed asset.</summary>
public sealed class AssetDependsEntity
{
    public AssetCategory Category;
    public string AssetFullName = "";
}
