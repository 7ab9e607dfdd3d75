namespace Engine;

/// <summary>
/// A material: a shader and the values of its named float, colour and texture properties. <see cref="Color"/> is the
/// "_BaseColor" property. Values the material never set read as the shader's defaults.
/// </summary>
public sealed class Material : EngineObject
{
    private static readonly int s_baseColor = Engine.Shader.PropertyToID(Engine.Shader.BaseColor);
    private static readonly int s_baseMap = Engine.Shader.PropertyToID(Engine.Shader.BaseMap);

    private readonly Dictionary<int, float> m_floats = new();
    private readonly Dictionary<int, Color> m_colors = new();
    private readonly Dictionary<int, object?> m_textures = new();
    private Shader m_shader;

    public Material(string name = "Material") : this(Engine.Shader.Standard, name) { }

    public Material(Shader shader, string name = "Material")
    {
        Name = name;
        m_shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Material(Material source)
    {
        Name = source.Name;
        m_shader = source.m_shader;
        foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_colors) m_colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_textures) m_textures[kv.Key] = kv.Value;
    }

    public Shader Shader
    {
        get => m_shader;
        set { m_shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Bumped on every change, so the window host re-reads the values only when they moved.</summary>
    public int Version { get; private set; }

    /// <summary>Window-host data (resolved uniform values); never read by the engine.</summary>
    internal object? m_RenderCache;

    public Color Color
    {
        get => GetColor(s_baseColor);
        set => SetColor(s_baseColor, value);
    }

    /// <summary>The "_BaseMap" texture: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
    public object? MainTexture
    {
        get => GetTexture(s_baseMap);
        set => SetTexture(s_baseMap, value);
    }

    /// <summary>True when the material's shader reads a property of that name.</summary>
    public bool HasProperty(string name) => m_shader.HasProperty(name);
    public bool HasProperty(int id) => m_shader.HasProperty(id);

    public void SetFloat(string name, float value) => SetFloat(Engine.Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value)
    {
        m_floats[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(Engine.Shader.PropertyToID(name));
    public float GetFloat(int id)
    {
        if (m_floats.TryGetValue(id, out var v)) return v;
        return m_shader.TryGetProperty(id, out var p) && p.Kind == ShaderPropertyKind.Float ? p.DefaultFloat : 0f;
    }

    public void SetColor(string name, Color value) => SetColor(Engine.Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value)
    {
        m_colors[id] = value;
        Version++;
    }

    public Color GetColor(string name) => GetColor(Engine.Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        if (m_colors.TryGetValue(id, out var v)) return v;
        return m_shader.TryGetProperty(id, out var p) && p.Kind == ShaderPropertyKind.Color ? p.DefaultColor : Color.White;
    }

    public void SetTexture(string name, object? texture) => SetTexture(Engine.Shader.PropertyToID(name), texture);
    public void SetTexture(int id, object? texture)
    {
        if (texture != null && texture is not Texture2D && texture is not RenderTexture)
            throw new ArgumentException($"{texture} is not a texture", nameof(texture));
        m_textures[id] = texture;
        Version++;
    }

    public object? GetTexture(string name) => GetTexture(Engine.Shader.PropertyToID(name));
    public object? GetTexture(int id) => m_textures.TryGetValue(id, out var t) ? t : null;

    public override string ToString() => $"Material '{Name}' ({m_shader.Name})";
}
