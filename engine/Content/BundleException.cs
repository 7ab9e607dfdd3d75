namespace Engine;

/// <summary>A bundle could not be opened or an asset could not be loaded from it. The message names the bundle.</summary>
public class BundleException : Exception
{
    public string BundleName { get; }

    public BundleException(string bundleName, string message, Exception? inner = null)
        : base($"bundle '{bundleName}': {message}", inner)
    {
        BundleName = bundleName;
    }
}

/// <summary>The bundle's bytes are not a valid archive: truncated, damaged, scrambled with another key, or not a bundle at all.</summary>
public sealed class BundleFormatException : BundleException
{
    public BundleFormatException(string bundleName, string message, Exception? inner = null)
        : base(bundleName, message, inner)
    {
    }
}

/// <summary>The bundle holds no asset of the requested name.</summary>
public sealed class AssetNotFoundException : BundleException
{
    public string AssetName { get; }

    public AssetNotFoundException(string bundleName, string assetName)
        : base(bundleName, $"no asset named '{assetName}'")
    {
        AssetName = assetName;
    }
}
