using System.Text;

namespace Engine;

/// <summary>What a decoder receives: one asset's stored bytes and its table entry.</summary>
public readonly struct AssetPayload
{
    public AssetPayload(string name, AssetType type, string bundleName, byte[] bytes, IReadOnlyList<string> dependencies)
    {
        Name = name;
        Type = type;
        BundleName = bundleName;
        Bytes = bytes;
        Dependencies = dependencies;
    }

    public string Name { get; }
    public AssetType Type { get; }
    public string BundleName { get; }
    /// <summary>A fresh array owned by the decoder; it may keep it.</summary>
    public byte[] Bytes { get; }
    public IReadOnlyList<string> Dependencies { get; }
}

/// <summary>
/// An object loaded from a bundle. It outlives the bundle when the bundle is unloaded with
/// unloadAllLoadedObjects false; with true it is marked unloaded and its content becomes unreadable.
/// Decoders of other areas derive their asset types from this class.
/// </summary>
public abstract class Asset
{
    public string Name { get; private set; } = "";
    public AssetType Type { get; private set; }
    /// <summary>Name of the bundle the asset came from.</summary>
    public string BundleName { get; private set; } = "";
    /// <summary>Names of the assets this one depends on, as stored in the bundle (they may live in other bundles).</summary>
    public IReadOnlyList<string> Dependencies { get; private set; } = Array.Empty<string>();
    public bool IsUnloaded { get; private set; }

    internal void Attach(in AssetPayload payload)
    {
        Name = payload.Name;
        Type = payload.Type;
        BundleName = payload.BundleName;
        Dependencies = payload.Dependencies;
    }

    internal void MarkUnloaded()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        OnUnloaded();
    }

    /// <summary>Called once when the asset is unloaded; free what the asset holds.</summary>
    protected virtual void OnUnloaded()
    {
    }

    protected void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new InvalidOperationException($"asset '{Name}' of bundle '{BundleName}' was unloaded");
    }

    public override string ToString() => $"{Type} '{Name}' ({BundleName})";
}

/// <summary>An asset kept as its stored bytes: raw bytes, and every type whose decoder is not registered yet.</summary>
public class BytesAsset : Asset
{
    private byte[] m_Bytes;

    public BytesAsset(byte[] bytes)
    {
        m_Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The asset's own array (not a copy).</summary>
    public byte[] Bytes
    {
        get
        {
            ThrowIfUnloaded();
            return m_Bytes;
        }
    }

    protected override void OnUnloaded() => m_Bytes = Array.Empty<byte>();
}

/// <summary>A UTF-8 text asset; <see cref="BytesAsset.Bytes"/> gives the stored bytes.</summary>
public sealed class TextAsset : BytesAsset
{
    private string? m_Text;

    public TextAsset(byte[] bytes) : base(bytes)
    {
    }

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark dropped), decoded on first use.</summary>
    public string Text
    {
        get
        {
            ThrowIfUnloaded();
            return m_Text ??= DecodeUtf8(Bytes);
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    protected override void OnUnloaded()
    {
        base.OnUnloaded();
        m_Text = null;
    }
}
