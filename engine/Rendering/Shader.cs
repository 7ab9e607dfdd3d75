namespace Engine;

public enum ShaderPropertyKind { Float, Color, Texture }

/// <summary>One named input of a shader, with the value a material has until it sets its own.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat, Color DefaultColor)
{
    public int Id { get; } = Shader.PropertyToID(Name);
}

/// <summary>
/// A named shader and the properties it reads. Materials name their shader; <see cref="Material.HasProperty"/>
/// answers from this list. The window host draws every built-in shader with one program whose uniforms are these
/// properties, so setting one changes what is drawn.
/// </summary>
public sealed class Shader
{
    // property names are interned to small ids so per-draw lookups compare ints, not strings
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    // PERF: ids already given are read without the lock (components ask for theirs as they wake)
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> s_given = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);

    public const string BaseColor = "_BaseColor";
    public const string BaseMap = "_BaseMap";
    public const string EmissionColor = "_EmissionColor";
    public const string TintColor = "_TintColor";
    public const string HitFlash = "_IsHittedOn";
    public const string Injured = "_IsInjuredOn";
    public const string Found = "_isFounded";
    public const string Glow = "_IsShowGetLight";
    public const string PlaneHeight = "_PlaneHeight";
    public const string ShadowVisible = "_isShadowVisible";
    public const string ShadowColor = "_ShadowColor";
    public const string ClipOffset = "_ClipOffset";
    /// <summary>The fracture shader's dissolve threshold: 1 whole, -1 gone.</summary>
    public const string Dissolve = "Vector1_96817875";
    public const string ConeFov = "_MFov";
    public const string ConeRadius = "_MViewRadius";

    private readonly ShaderProperty[] m_props;
    private readonly Dictionary<int, int> m_index = new();

    private Shader(string name, ShaderKind kind, ShaderProperty[] props)
    {
        Name = name;
        Kind = kind;
        m_props = props;
        for (int i = 0; i < props.Length; i++) m_index[props[i].Id] = i;
    }

    public string Name { get; }

    /// <summary>How the window host draws materials of this shader.</summary>
    public ShaderKind Kind { get; }

    public IReadOnlyList<ShaderProperty> Properties => m_props;

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_given.TryGetValue(name, out int given)) return given;
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            s_given[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }

    public bool HasProperty(int id) => m_index.ContainsKey(id);
    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool TryGetProperty(int id, out ShaderProperty property)
    {
        if (m_index.TryGetValue(id, out int i)) { property = m_props[i]; return true; }
        property = default;
        return false;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_shaders) return s_shaders.TryGetValue(name, out var s) ? s : null;
    }

    public static Shader Standard { get; }
    public static IEnumerable<string> Names
    {
        get { lock (s_shaders) return s_shaders.Keys.ToArray(); }
    }

    private static ShaderProperty F(string name, float d) => new(name, ShaderPropertyKind.Float, d, Color.White);
    private static ShaderProperty C(string name, Color d) => new(name, ShaderPropertyKind.Color, 0f, d);
    private static ShaderProperty T(string name) => new(name, ShaderPropertyKind.Texture, 0f, Color.White);

    private static void Add(string name, ShaderKind kind, params ShaderProperty[] props)
    {
        lock (s_shaders) s_shaders[name] = new Shader(name, kind, props);
    }

    static Shader()
    {
        var shadowColor = new Color(210 / 255f, 205 / 255f, 224 / 255f, 150 / 255f);
        ShaderProperty[] lit =
        [
            C(BaseColor, Color.White), T(BaseMap), C(EmissionColor, Color.Black),
            F(PlaneHeight, 0f), F(ShadowVisible, -1f), C(ShadowColor, shadowColor), F(ClipOffset, 0f),
        ];
        Add("Standard", ShaderKind.Lit, lit);
        // characters, their attachments and weapons: the looks of hits, injury, discovery and the shield
        Add("Role", ShaderKind.Lit, [.. lit, F(HitFlash, -1f), F(Injured, -1f), F(Found, 0f), F(Glow, 0f)]);
        // broken pieces that dissolve once at rest
        Add("Fracture", ShaderKind.Lit, [.. lit, F(Dissolve, 1f)]);
        Add("Unlit", ShaderKind.Unlit, C(BaseColor, Color.White), T(BaseMap), C(TintColor, Color.White));
        // additive glow: cones of light, lamps, beams
        Add("Additive", ShaderKind.Additive, C(BaseColor, Color.White), T(BaseMap), C(TintColor, Color.White));
        Add("Particle", ShaderKind.Additive, T(BaseMap), C(TintColor, Color.White));
        Add("Line", ShaderKind.Unlit, C(BaseColor, Color.White), C(TintColor, Color.White));
        // the enemies' sight cone: a fan of _MFov degrees and _MViewRadius (share of 16 units) on the ground,
        // cut where the depth seen by the eye camera (_BaseMap) is nearer than the fan's edge
        Add("SightCone", ShaderKind.SightCone, T(BaseMap), C(BaseColor, Color.White), F(ConeFov, 60f), F(ConeRadius, 1f));
        Standard = Find("Standard")!;
    }

    public override string ToString() => $"Shader '{Name}'";
}

public enum ShaderKind { Lit, Unlit, Additive, SightCone }

/// <summary>Per-renderer property overrides that leave the shared material alone.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> m_floats = new();
    private readonly Dictionary<int, Color> m_colors = new();
    private readonly Dictionary<int, object?> m_textures = new();

    /// <summary>Bumped on every change, so a renderer knows to read the block again.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => m_floats.Count == 0 && m_colors.Count == 0 && m_textures.Count == 0;

    public void SetFloat(int id, float v) { m_floats[id] = v; Version++; }
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetColor(int id, Color v) { m_colors[id] = v; Version++; }
    public void SetColor(string name, Color v) => SetColor(Shader.PropertyToID(name), v);
    /// <summary>A texture (a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>).</summary>
    public void SetTexture(int id, object? t) { m_textures[id] = t; Version++; }
    public void SetTexture(string name, object? t) => SetTexture(Shader.PropertyToID(name), t);

    public bool TryGetFloat(int id, out float v) => m_floats.TryGetValue(id, out v);
    public bool TryGetColor(int id, out Color v) => m_colors.TryGetValue(id, out v);
    public bool TryGetTexture(int id, out object? v) => m_textures.TryGetValue(id, out v);
    public float GetFloat(int id) => m_floats.TryGetValue(id, out var v) ? v : 0f;

    public void Clear()
    {
        m_floats.Clear(); m_colors.Clear(); m_textures.Clear();
        Version++;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var kv in other.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in other.m_colors) m_colors[kv.Key] = kv.Value;
        foreach (var kv in other.m_textures) m_textures[kv.Key] = kv.Value;
    }
}
