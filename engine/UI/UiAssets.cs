namespace Engine;

/// <summary>Decoders for the UI's asset types: textures stored as PNG, fonts as TrueType bytes.</summary>
public static class UiAssets
{
    /// <summary>Registers the texture and font decoders (call at start-up, before bundles load).</summary>
    public static void RegisterDecoders(AssetDecoders decoders)
    {
        ArgumentNullException.ThrowIfNull(decoders);
        decoders.Register(AssetType.Texture, static p => Png.Decode(p.Bytes));
        decoders.Register(AssetType.Font, static p => new Font(p.Bytes));
    }
}
