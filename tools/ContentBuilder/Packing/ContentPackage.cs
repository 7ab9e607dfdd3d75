using Engine;
using Kalmir;

namespace ContentBuilder.Packing;

/// <summary>
/// The packaged content being built: bundles under OUT/AssetBundles/ and the entries of the asset index.
/// <see cref="Begin"/> empties OUT/AssetBundles/; every step then adds its bundles (<see cref="AddBundle"/>, which
/// scrambles the bundles the manifest marks "encrypt") and its indexed assets (<see cref="AddAsset"/>);
/// <see cref="Finish"/> writes "VersionFile.bytes" and "AssetInfo.bytes". A step may also write a bundle file itself
/// under <see cref="BundleFilePath"/>: <see cref="Finish"/> picks it up, scrambling it when the manifest says so.
/// </summary>
public sealed class ContentPackage
{
    public const string BundleFolderName = "AssetBundles";

    private readonly Dictionary<string, string> m_Bundles = new(StringComparer.Ordinal); // bundle -> who added it
    private readonly Dictionary<string, PendingAsset> m_Assets = new(StringComparer.Ordinal);
    private byte[]? m_Key;
    private string? m_KeyProblem;
    private bool m_KeyLooked;
    private bool m_Finished;

    private sealed record PendingAsset(string FullName, AssetCategory Category, string Bundle, IReadOnlyList<string> Dependencies, string Source);

    private ContentPackage(string assets, string output, BundleManifest manifest)
    {
        AssetsFolder = assets;
        OutputFolder = output;
        BundleRoot = Path.Combine(output, BundleFolderName);
        Manifest = manifest;
    }

    public string AssetsFolder { get; }
    public string OutputFolder { get; }

    /// <summary>OUT/AssetBundles: the packaged bundles, the version file and the asset index.</summary>
    public string BundleRoot { get; }

    public BundleManifest Manifest { get; }

    public int BundleCount => m_Bundles.Count;
    public int AssetCount => m_Assets.Count;

    /// <summary>Reads assets/bundles.json and empties OUT/AssetBundles/. Run it before every other packing step.</summary>
    public static ContentPackage Begin(string assets, string output)
    {
        if (!Directory.Exists(assets)) throw new ContentException($"assets folder '{assets}' does not exist");
        var manifest = BundleManifest.Load(assets);
        var package = new ContentPackage(assets, output, manifest);
        if (Directory.Exists(package.BundleRoot)) Directory.Delete(package.BundleRoot, true);
        Directory.CreateDirectory(package.BundleRoot);
        return package;
    }

    /// <summary>The file of a bundle path under OUT/AssetBundles/; refuses paths that would leave it.</summary>
    public string BundleFilePath(string bundle)
    {
        if (!AppPaths.TryCombineUnder(BundleRoot, bundle, out string full))
            throw new ContentException($"bundle path '{bundle}' is not a plain relative path");
        return full;
    }

    /// <summary>Writes a bundle, scrambled when the manifest marks it "encrypt". <paramref name="source"/> names the
    /// step or file in errors.</summary>
    public void AddBundle(string bundle, BundleWriter writer, string source)
    {
        ThrowIfFinished();
        string file = BundleFilePath(bundle);
        if (m_Bundles.TryGetValue(bundle, out string? first))
            throw new ContentException($"{source}: bundle '{bundle}' is already written by {first}");
        BundleRule? rule = Manifest.FindRuleForBundle(bundle);
        byte[] key = rule is { IsEncrypt: true } ? RequireKey(bundle) : Array.Empty<byte>();
        writer.WriteFile(file, key);
        m_Bundles.Add(bundle, source);
    }

    /// <summary>Adds an index entry. Dependencies name other indexed assets by full name; they are checked in <see cref="Finish"/>.</summary>
    public void AddAsset(string fullName, AssetCategory category, string bundle, IReadOnlyList<string> dependencies, string source)
    {
        ThrowIfFinished();
        if (category == AssetCategory.None || !Enum.IsDefined(category))
            throw new ContentException($"{source}: asset '{fullName}' needs a category");
        if (m_Assets.TryGetValue(fullName, out PendingAsset? other))
            throw new ContentException($"{source}: asset '{fullName}' is also packed from {other.Source}");
        m_Assets.Add(fullName, new PendingAsset(fullName, category, bundle, dependencies, source));
    }

    /// <summary>The category and source file of an asset added so far; false when no step packed it.</summary>
    public bool TryGetAsset(string fullName, out AssetCategory category, out string source)
    {
        if (m_Assets.TryGetValue(fullName, out PendingAsset? a))
        {
            (category, source) = (a.Category, a.Source);
            return true;
        }
        (category, source) = (AssetCategory.None, "");
        return false;
    }

    /// <summary>Checks the index, takes in bundle files written directly by steps, and writes the two index files.</summary>
    public void Finish()
    {
        ThrowIfFinished();
        m_Finished = true;
        AdoptLooseBundleFiles();

        foreach (PendingAsset a in m_Assets.Values)
        {
            if (!m_Bundles.ContainsKey(a.Bundle))
                throw new ContentException($"{a.Source}: asset '{a.FullName}' names bundle '{a.Bundle}', which no step wrote");
            foreach (string d in a.Dependencies)
            {
                if (!m_Assets.ContainsKey(d))
                    throw new ContentException($"{a.Source}: asset '{a.FullName}' refers to asset '{d}', which is not in the content");
            }
        }
        CheckCycles();

        var index = new List<IndexEntry>(m_Assets.Count);
        foreach (PendingAsset a in m_Assets.Values)
        {
            var deps = new List<IndexDependency>(a.Dependencies.Count);
            foreach (string d in a.Dependencies) deps.Add(new IndexDependency(m_Assets[d].Category, d));
            index.Add(new IndexEntry(a.Category, a.FullName, a.Bundle, deps));
        }
        index.Sort((x, y) => string.CompareOrdinal(x.AssetFullName, y.AssetFullName));

        var versions = new List<VersionEntry>(m_Bundles.Count);
        foreach (string bundle in m_Bundles.Keys)
        {
            string file = BundleFilePath(bundle);
            BundleRule? rule = Manifest.FindRuleForBundle(bundle);
            versions.Add(new VersionEntry(bundle, EncryptUtil.GetFileMD5(file)!, (ulong)new FileInfo(file).Length,
                rule?.IsFirstData ?? false, rule?.IsEncrypt ?? false));
        }
        versions.Sort((x, y) => string.CompareOrdinal(x.AssetBundleName, y.AssetBundleName));

        WriteAtomic(Path.Combine(BundleRoot, IndexFiles.AssetInfoFileName), IndexFiles.WriteAssetInfo(index));
        WriteAtomic(Path.Combine(BundleRoot, IndexFiles.VersionFileName), IndexFiles.WriteVersionFile(Manifest.Version, versions));

        foreach (BundleRule r in Manifest.Rules)
        {
            if (r.Folder == null && !m_Bundles.ContainsKey(r.Bundle))
                Console.Error.WriteLine($"ContentBuilder: warning: bundle '{r.Bundle}' is listed in {BundleManifest.FileName} but no step wrote it");
        }
    }

    private void AdoptLooseBundleFiles()
    {
        foreach (string file in Directory.EnumerateFiles(BundleRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(BundleRoot, file).Replace('\\', '/');
            if (rel is IndexFiles.VersionFileName or IndexFiles.AssetInfoFileName || rel.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            if (m_Bundles.ContainsKey(rel)) continue;
            BundleRule? rule = Manifest.FindRuleForBundle(rel);
            if (rule is { IsEncrypt: true })
            {
                byte[] bytes = File.ReadAllBytes(file);
                BundleScrambler.Xor(bytes, RequireKey(rel));
                WriteAtomic(file, bytes);
            }
            m_Bundles.Add(rel, "a file written under " + BundleFolderName);
        }
    }

    private void CheckCycles()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        var path = new List<string>();
        foreach (string name in m_Assets.Keys) Visit(name);

        void Visit(string name)
        {
            if (state.TryGetValue(name, out int s))
            {
                if (s == 2) return;
                int from = path.IndexOf(name);
                throw new ContentException($"{m_Assets[name].Source}: assets depend on each other in a circle: {string.Join(" -> ", path.GetRange(from, path.Count - from))} -> {name}");
            }
            state[name] = 1;
            path.Add(name);
            foreach (string d in m_Assets[name].Dependencies) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
    }

    private byte[] RequireKey(string bundle)
    {
        if (!m_KeyLooked)
        {
            m_Key = ScrambleKeySource.Find(AssetsFolder, out string problem);
            m_KeyProblem = problem;
            m_KeyLooked = true;
        }
        return m_Key ?? throw new ContentException(
            $"bundle '{bundle}' is marked \"encrypt\" in {BundleManifest.FileName}, but there is no scrambling key: {m_KeyProblem}");
    }

    private void ThrowIfFinished()
    {
        if (m_Finished) throw new InvalidOperationException("the content package is already finished");
    }

    internal static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
