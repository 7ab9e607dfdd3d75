/// <summary>One bundle of a version list.</summary>
public sealed class AssetBundleInfoEntity
{
    /// <summary>The bundle's relative path: its key in every list and its file name in the packaged and writable folders.</summary>
    public string AssetBundleName { get; set; } = "";

    /// <summary>The bundle file's MD5 as hexadecimal text (compared without regard to letter case).</summary>
    public string MD5 { get; set; } = "";

    public ulong Size { get; set; }

    /// <summary>Part of the first-run content.</summary>
    public bool IsFirstData { get; set; }

    /// <summary>The file is scrambled and is loaded from memory after unscrambling.</summary>
    public bool IsEncrypt { get; set; }
}
