using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// What a spawn of the shipped role content costs once its template is loaded: instantiating (and destroying) a skin
/// of the shared rig, a boss skin, a gun and an effect, and decoding a skin template from its bundle.
/// `dotnet run -c Release --project bench -- --filter *RoleContentBenchmarks*`, or `-- timed roles`.
/// </summary>
[MemoryDiagnoser]
public class RoleContentBenchmarks
{
    private const string Skin = "Assets/Download/RolePrefab/Role/Agents_1.prefab";
    private const string Boss = "Assets/Download/RolePrefab/Role/boss5.prefab";
    private const string Gun = "Assets/Download/RoleSources/Weapon/AK47.prefab";
    private const string Effect = "Assets/Download/EffectSources/HitBlood.prefab";

    private BundleSystem m_Bundles = null!;
    private GameObject m_Skin = null!, m_Boss = null!, m_Gun = null!, m_Effect = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameDriver.ResetWorld();
        LayerTable.Apply();
        m_Bundles = new BundleSystem(new AssetDecoders());
        ContentDecoders.Install(m_Bundles);
        m_Skin = Load("download/roleprefab/role/agents_1.assetbundle", Skin);
        m_Boss = Load("download/roleprefab/role/boss5.assetbundle", Boss);
        m_Gun = Load("download/rolesources/weapon.assetbundle", Gun);
        m_Effect = Load("download/effectsources.assetbundle", Effect);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    private GameObject Load(string bundle, string asset)
    {
        Bundle b = m_Bundles.LoadFromFile(Path.Combine(StartupScene.PackagedFolder, "AssetBundles", bundle));
        return ((TemplateAsset)b.LoadAsset(asset)!).Root;
    }

    private static int Spawn(GameObject prototype)
    {
        GameObject instance = GameObject.Instantiate(prototype);
        int children = instance.Transform.ChildCount;
        EngineObject.DestroyImmediate(instance);
        return children;
    }

    [Benchmark] public int InstantiateSkin() => Spawn(m_Skin);
    [Benchmark] public int InstantiateBossSkin() => Spawn(m_Boss);
    [Benchmark] public int InstantiateGun() => Spawn(m_Gun);
    [Benchmark] public int InstantiateEffect() => Spawn(m_Effect);

    [Benchmark]
    public int DecodeSkinTemplate()
    {
        var bundles = new BundleSystem(new AssetDecoders());
        ContentDecoders.Install(bundles);
        Bundle b = bundles.LoadFromFile(Path.Combine(StartupScene.PackagedFolder, "AssetBundles", "download/roleprefab/role/agents_1.assetbundle"));
        return ((TemplateAsset)b.LoadAsset(Skin)!).Root.Transform.ChildCount;
    }

    /// <summary>Stopwatch figures: microseconds and bytes per instantiation of each template.</summary>
    public static int Timed()
    {
        var b = new RoleContentBenchmarks();
        b.Setup();
        foreach ((string name, GameObject proto) in new[] { ("a skin", b.m_Skin), ("a boss skin", b.m_Boss), ("a gun", b.m_Gun), ("an effect", b.m_Effect) })
        {
            for (int i = 0; i < 200; i++) Spawn(proto); // past the JIT's tiers
            const int n = 2000;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) Spawn(proto);
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"instantiate and destroy {name}: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.0} us, {alloc / n} bytes");
        }
        b.Cleanup();
        return 0;
    }
}
