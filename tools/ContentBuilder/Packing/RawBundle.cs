using Engine;

namespace ContentBuilder.Packing;

/// <summary>Bundles of named raw-bytes assets made by other steps (not indexed: the game asks for them by name).</summary>
public static class RawBundle
{
    /// <summary>The table bundle: one asset per table and one per language, each named after it.</summary>
    public const string DataTableBundle = "download/datatable.assetbundle";

    public static void Add(ContentPackage package, string bundle, IReadOnlyList<(string Name, byte[] Bytes)> assets, string source)
    {
        var writer = new BundleWriter();
        foreach ((string name, byte[] bytes) in assets)
        {
            try
            {
                writer.Add(name, AssetType.RawBytes, bytes);
            }
            catch (ArgumentException e)
            {
                throw new ContentException($"{source}: {e.Message}");
            }
        }
        package.AddBundle(bundle, writer, source);
    }
}
