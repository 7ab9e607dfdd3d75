using System.Numerics;
using Engine;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class DemoSpin : Behaviour
{
    public float DegreesPerSecond = 45f;

    protected override void Update()
    {
        Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
    }
}

/// <summary>Scatters a few coloured crates from the seeded random source and bobs them (developer test scene).</summary>
public sealed class DemoScatter : Behaviour
{
    public int Count = 12;
    public float Radius = 6f;
    private readonly List<Transform> m_crates = new();
    private float[] m_phase = [];
    private double m_startTime;

    protected override void Start()
    {
        m_startTime = Time.GameTimeDouble;
        m_phase = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject($"Crate {i}");
            go.Transform.SetParent(Transform, false);
            float angle = EngineRandom.Range(0f, 360f) * MathEx.Deg2Rad;
            float dist = EngineRandom.Range(2f, Radius);
            go.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * dist, 0.5f, MathF.Cos(angle) * dist);
            go.Transform.LocalScale = new Vector3(EngineRandom.Range(0.5f, 1.2f));
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
            r.Color = new Color(EngineRandom.Range(0.3f, 1f), EngineRandom.Range(0.3f, 1f), EngineRandom.Range(0.3f, 1f));
            m_phase[i] = EngineRandom.Range(0f, 6.28f);
            m_crates.Add(go.Transform);
        }
    }

    protected override void Update()
    {
        // bobbing counts from the scatter's start, so a run that reaches the scene later still poses the crates alike
        float t = (float)(Time.GameTimeDouble - m_startTime);
        for (int i = 0; i < m_crates.Count; i++)
        {
            var p = m_crates[i].LocalPosition;
            p.Y = 0.5f + 0.25f * MathF.Sin(t * 2f + m_phase[i]);
            m_crates[i].LocalPosition = p;
        }
    }
}
