using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// A broken piece of scenery that comes to rest, dissolves and is removed, telling the level an obstacle is gone
/// (event 2004). It is removed 10 s after it woke whether or not it came to rest. A piece whose material cannot
/// dissolve stays where it lies once at rest.
/// </summary>
public sealed class BrokenDisappear : Behaviour
{
    /// <summary>How often the piece is checked for rest, in seconds.</summary>
    public const float RestCheckInterval = 1f;

    public float m_NixtCheckTime;
    public Vector3 lastTimePoint;
    public Material? m_Material;
    public bool m_IsNoDestroy;
    public bool m_IsCanDestroy;
    public bool m_IsDestroy;
    public float m_MaxDestroyTime = 10f;
    public float m_EnterTime;

    private static readonly int s_Dissolve = Shader.PropertyToID(Shader.Dissolve);

    protected override void Awake()
    {
        m_EnterTime = Time.GameTime;
        m_NixtCheckTime = m_EnterTime;
        lastTimePoint = Transform.Position;
        var renderer = GetComponent<MeshRenderer>();
        m_Material = renderer != null ? renderer.Material : null;
    }

    protected override void Update()
    {
        if (m_IsDestroy || m_IsNoDestroy) return;
        float now = Time.GameTime;
        if (now - m_EnterTime > m_MaxDestroyTime)
        {
            InsideDestroyThis();
            return;
        }
        if (!m_IsCanDestroy)
        {
            if (now - m_NixtCheckTime <= RestCheckInterval) return;
            var here = Transform.Position;
            if (here == lastTimePoint) m_IsCanDestroy = true;
            lastTimePoint = here;
            m_NixtCheckTime = now;
            if (!m_IsCanDestroy) return;
        }
        if (m_Material == null || !m_Material.HasProperty(s_Dissolve))
        {
            m_IsNoDestroy = true;
            return;
        }
        float v = m_Material.GetFloat(s_Dissolve);
        m_Material.SetFloat(s_Dissolve, v + (-1f - v) * Time.DeltaTime);
    }

    /// <summary>Removes the piece and raises 2004; once, and only while its object is there and active.</summary>
    public void InsideDestroyThis()
    {
        if (m_IsDestroy || this.IsGone() || !GameObject.ActiveInHierarchy) return;
        m_IsDestroy = true;
        Destroy(GameObject);
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.ObstacleDestroy);
    }

    /// <summary>Removes the piece after <paramref name="time"/> seconds.</summary>
    public IEnumerator DestroyThis(float time)
    {
        yield return new WaitForSeconds(time);
        InsideDestroyThis();
    }
}
