/*
 * Supplies predictable bundles, keys and temporary folders to the content tests. EveryType builds
 * its entries from NameOf, PayloadOf and DepsOf, and tests call the same helpers again to get the
 * expected values, so these must depend on the type alone.
 */
using System.Text;

namespace Engine.Tests.Content;

/// <summary>Small bundles for the content tests.</summary>
internal static class BundleFixtures
{
    public static readonly byte[] Key = { 0x5A, 0x13, 0xC7, 0x00, 0xFF, 0x21, 0x8E };

    /// <summary>One asset of every type, each with a distinct payload; the text has non-ASCII characters.</summary>
    public static BundleWriter EveryType()
    {
        var w = new BundleWriter();
        foreach (AssetType type in Enum.GetValues<AssetType>())
        {
            if (type == AssetType.Text) w.AddText(NameOf(type), TextOf(type), DepsOf(type));
            else w.Add(NameOf(type), type, PayloadOf(type), DepsOf(type));
        }
        return w;
    }

    public static string NameOf(AssetType type) => $"Assets/Download/{type}/Item_{(int)type}.bin";

    public static string TextOf(AssetType type) => $"{type}: 潜入 — naïve ✓";

    /// <summary>
    /// Length and content both vary with the type's number: number 2 gives 54 bytes that begin 2,
    /// 33, 64.
    /// </summary>
    public static byte[] PayloadOf(AssetType type) => type == AssetType.Text
        ? Encoding.UTF8.GetBytes(TextOf(type))
        : Enumerable.Range(0, 40 + (int)type * 7).Select(i => (byte)(i * 31 + (int)type)).ToArray();

    /// <summary>
    /// Even type numbers get two dependencies and odd ones none, so both forms occur.
    /// </summary>
    public static string[] DepsOf(AssetType type) => (int)type % 2 == 0
        ? new[] { $"Assets/Shared/dep_{(int)type}.bin", "Other/Bundle/Common.mat" }
        : Array.Empty<string>();

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild a payload instead of
    /// keeping it.
    /// </summary>
    public static byte[] Bytes(int length, int seed = 1)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
