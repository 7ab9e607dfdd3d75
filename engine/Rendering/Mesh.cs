using System.Numerics;

namespace Engine;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Custom }

/// <summary>A mesh: one of the built-in primitives (unit size, centred) or vertex and index data built at run time.</summary>
public sealed class Mesh : EngineObject
{
    private static readonly Dictionary<PrimitiveShape, Mesh> s_primitives = new();

    public Mesh(string name = "Mesh") { Name = name; Shape = PrimitiveShape.Custom; }

    private Mesh(PrimitiveShape shape) { Name = shape.ToString(); Shape = shape; }

    public PrimitiveShape Shape { get; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>Bumped when the data changes, so a renderer can rebuild its GPU copy.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Mesh Primitive(PrimitiveShape shape)
    {
        if (shape == PrimitiveShape.Custom) throw new ArgumentException("custom meshes are made with new Mesh()");
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(shape, out var m)) s_primitives[shape] = m = new Mesh(shape);
            return m;
        }
    }

    public static bool TryParsePrimitive(string name, out Mesh mesh)
    {
        if (Enum.TryParse<PrimitiveShape>(name, true, out var shape) && shape != PrimitiveShape.Custom)
        {
            mesh = Primitive(shape);
            return true;
        }
        mesh = null!;
        return false;
    }
}

/// <summary>A material: a base colour plus named float and colour properties that drive the look.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);

    public Material(string name = "Material") { Name = name; }

    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        Shader = source.Shader;
        foreach (var kv in source.m_floats) m_floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_colors) m_colors[kv.Key] = kv.Value;
    }

    public Color Color { get; set; } = Color.White;
    public string Shader { get; set; } = "Standard";

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasProperty(string name) => m_floats.ContainsKey(name) || m_colors.ContainsKey(name);
    public void SetColor(string name, Color value) => m_colors[name] = value;
    public Color GetColor(string name) => m_colors.TryGetValue(name, out var v) ? v : (name == "_BaseColor" ? Color : Color.White);
}
