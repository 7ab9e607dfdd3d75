using System.Text;

namespace Engine;

/// <summary>A template asset: the prototype object tree read from its JSON. Instantiate copies of <see cref="Root"/>.</summary>
public sealed class TemplateAsset : Asset
{
    private GameObject? m_Root;

    public TemplateAsset(GameObject root)
    {
        m_Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    /// <summary>The prototype; the same object for every load while the bundle stays open.</summary>
    public GameObject Root
    {
        get
        {
            ThrowIfUnloaded();
            return m_Root!;
        }
    }

    protected override void OnUnloaded() => m_Root = null;
}

/// <summary>A scene asset: the scene's prototype roots, named after the file (the text before its first dot).</summary>
public sealed class SceneContentAsset : Asset
{
    private SceneAsset? m_Scene;

    public SceneContentAsset(SceneAsset scene)
    {
        m_Scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    public SceneAsset Scene
    {
        get
        {
            ThrowIfUnloaded();
            return m_Scene!;
        }
    }

    protected override void OnUnloaded() => m_Scene = null;
}

/// <summary>
/// Decoders for template and scene assets (JSON object trees, see <see cref="ObjectTreeReader"/>) and animation clips
/// (<see cref="ClipText"/>). A field value
/// <c>{"asset": NAME}</c> is looked up by asset name in the bundles already loaded in the same bundle system, so the
/// bundles of an asset's dependencies must be loaded first. Text and raw bytes keep their built-in decoders.
/// </summary>
public static class ContentDecoders
{
    [ThreadStatic] private static List<string>? t_Resolving;

    /// <summary>Registers the template and scene decoders on the bundle system's own decoder registry.</summary>
    public static void Install(BundleSystem bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        Register(bundles.Decoders, (name, type) => Resolve(bundles, name, type));
        UiAssets.RegisterDecoders(bundles.Decoders);
        RegisterClips(bundles.Decoders);
    }

    /// <summary>Registers the animation clip decoder (the clip text of <see cref="ClipText"/>).</summary>
    public static void RegisterClips(AssetDecoders decoders)
    {
        ArgumentNullException.ThrowIfNull(decoders);
        decoders.Register(AssetType.AnimationClip, p => ClipText.Parse(p.Name, p.Bytes));
    }

    /// <summary>Registers the template and scene decoders with a resolver of <c>{"asset": NAME}</c> values.</summary>
    public static void Register(AssetDecoders decoders, Func<string, Type, object?> resolver)
    {
        ArgumentNullException.ThrowIfNull(decoders);
        ArgumentNullException.ThrowIfNull(resolver);
        decoders.Register(AssetType.Template, p => new TemplateAsset(new ObjectTreeReader(p.Name, resolver).ReadTemplate(Utf8(p.Bytes))));
        decoders.Register(AssetType.Scene, p => new SceneContentAsset(new ObjectTreeReader(p.Name, resolver).ReadScene(Utf8(p.Bytes), SceneNameOf(p.Name))));
    }

    /// <summary>The scene name of a scene asset: its file name up to the first dot ("Assets/scenes/Demo.scene.json" is "Demo").</summary>
    public static string SceneNameOf(string assetName)
    {
        int slash = assetName.LastIndexOf('/');
        string file = slash >= 0 ? assetName[(slash + 1)..] : assetName;
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// Finds an asset by name in the loaded bundles and shapes it for a field of <paramref name="type"/>: a template gives
    /// its prototype for a <see cref="GameObject"/> field (or its transform), a scene its <see cref="SceneAsset"/>;
    /// anything else is the asset itself. Null when no loaded bundle holds the name.
    /// </summary>
    public static object? Resolve(BundleSystem bundles, string name, Type type)
    {
        Bundle? bundle = bundles.FindBundleWithAsset(name);
        if (bundle == null) return null;
        var resolving = t_Resolving ??= new List<string>();
        if (resolving.Contains(name))
            throw new InvalidDataException($"assets refer to each other in a circle: {string.Join(" -> ", resolving)} -> {name}");
        resolving.Add(name);
        Asset asset;
        try
        {
            asset = bundle.LoadAsset(name);
        }
        finally
        {
            resolving.RemoveAt(resolving.Count - 1);
        }
        if (type.IsInstanceOfType(asset)) return asset;
        return asset switch
        {
            TemplateAsset t when type == typeof(GameObject) => t.Root,
            TemplateAsset t when typeof(Transform).IsAssignableFrom(type) => t.Root.Transform,
            SceneContentAsset s when type == typeof(SceneAsset) => s.Scene,
            _ => asset,
        };
    }

    /// <summary>The scene of that name from the loaded bundles, or null; suits <see cref="SceneManager.Source"/>.</summary>
    public static SceneAsset? FindScene(BundleSystem bundles, string sceneName)
    {
        IReadOnlyList<Bundle> loaded = bundles.LoadedBundles;
        for (int i = 0; i < loaded.Count; i++)
        {
            Bundle b = loaded[i];
            foreach (string name in b.GetAllAssetNames())
            {
                if (!b.TryGetAssetType(name, out AssetType t) || t != AssetType.Scene || SceneNameOf(name) != sceneName) continue;
                if (b.LoadAsset(name) is SceneContentAsset scene) return scene.Scene;
            }
        }
        return null;
    }

    private static string Utf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
