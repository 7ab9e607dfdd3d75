using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// The light cone under a security camera: white while it sweeps, red on the agent. Its trigger reports the agent to
/// its camera (see <see cref="CameraCone"/> for what each contact does). A cone renderer without a mesh of its own
/// draws a cone opening along its local z axis (length 1, radius 1 before scaling).
/// </summary>
public class DetectionCameraLight : LevelUpdateSprite, ITriggerHandler
{
    public Color Red = new(1f, 0.15f, 0.1f, 0.6f);
    public Color white = new(1f, 1f, 0.85f, 0.6f);
    public MeshRenderer? m_MeshRenderer;
    public DetectionCamera? m_DetectionCamera;

    private static Mesh? s_Cone;

    public override void OnAwake()
    {
        base.OnAwake();
        m_MeshRenderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        if (m_MeshRenderer != null && m_MeshRenderer.Mesh == null) m_MeshRenderer.Mesh = ConeMesh();
        m_DetectionCamera = GetComponentInParent<DetectionCamera>(true);
    }

    /// <summary>Sets the cone's tint to <see cref="Red"/> or <see cref="white"/> (nothing without a renderer).</summary>
    public void ChangeColor(bool IsRed)
    {
        if (m_MeshRenderer == null) return;
        m_MeshRenderer.Material.SetColor(Engine.Shader.TintColor, IsRed ? Red : white);
    }

    /// <summary>The light's own colour property, used by the light's contacts.</summary>
    internal void SetBaseColor(bool IsRed)
    {
        if (m_MeshRenderer == null) return;
        m_MeshRenderer.Material.SetColor(Engine.Shader.BaseColor, IsRed ? Red : white);
    }

    internal bool HasRenderer => m_MeshRenderer != null;

    /// <summary>Whether the cone shows red now (its light colour).</summary>
    public bool IsRed => m_MeshRenderer != null
        && (m_MeshRenderer.Material.GetColor(Engine.Shader.BaseColor) == Red || m_MeshRenderer.Material.GetColor(Engine.Shader.TintColor) == Red);

    public void OnTriggerEnter(Collider other) => CameraCone.LightEnter(this, other);

    public void OnTriggerStay(Collider other) => CameraCone.LightStay(this, other);

    public void OnTriggerExit(Collider other) => CameraCone.LightExit(this, other);

    /// <summary>A cone of 24 sides, apex at the origin, opening along +z to radius 1 at z = 1.</summary>
    public static Mesh ConeMesh()
    {
        if (s_Cone != null) return s_Cone;
        const int sides = 24;
        var verts = new Vector3[sides + 2];
        verts[0] = Vector3.Zero;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            verts[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 1f);
        }
        verts[sides + 1] = new Vector3(0f, 0f, 1f);
        var tris = new int[sides * 6];
        for (int i = 0; i < sides; i++)
        {
            int a = i + 1, b = (i + 1) % sides + 1;
            tris[i * 6] = 0; tris[i * 6 + 1] = b; tris[i * 6 + 2] = a;
            tris[i * 6 + 3] = sides + 1; tris[i * 6 + 4] = a; tris[i * 6 + 5] = b;
        }
        var mesh = new Mesh("CameraCone") { Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return s_Cone = mesh;
    }
}

/// <summary>A trigger volume under a camera's cone: it reports the agent to the camera through the cone's colours.</summary>
public class DetectionCameraTrigger : Behaviour, ITriggerHandler
{
    public DetectionCameraLight? m_Light;
    public DetectionCamera? m_DetectionCamera;

    protected override void Awake()
    {
        m_Light = GetComponentInParent<DetectionCameraLight>(true);
        m_DetectionCamera = GetComponentInParent<DetectionCamera>(true);
    }

    public void OnTriggerEnter(Collider other) => CameraCone.TriggerEnter(this, other);

    public void OnTriggerStay(Collider other) => CameraCone.TriggerStay(this, other);

    public void OnTriggerExit(Collider other) => CameraCone.TriggerExit(this, other);
}

/// <summary>
/// What the cones do with the agent. Hidden: the agent shows its camouflage; jammed: the agent holds jammers.
/// Entering (not hidden, not jammed) raises the alarm and the guards' doubt; staying (not jammed) keeps the camera on
/// the agent and the alarm up, or lets the sweep go on once the agent hides; leaving (not hidden) raises the alarm
/// once more, so it lasts its full time after the agent has gone, and lets the sweep go on.
/// </summary>
public static class CameraCone
{
    private static bool Jammed => LevelObjects.Progress is { IsHaveJammers: 1 };

    private static void RaiseAlarm(bool doubt)
    {
        var level = LevelObjects.Level;
        if (level == null) return;
        level.IsAlarmSound = true;
        if (doubt) level.PlayHavePlayAudio();
    }

    public static void LightEnter(DetectionCameraLight light, Collider other)
    {
        var agent = LevelObjects.AgentOf(other);
        if (agent == null || agent.IsShowCactus || Jammed) return;
        RaiseAlarm(true);
        if (!light.HasRenderer) return;
        light.SetBaseColor(true);
        light.m_DetectionCamera?.EnterCone();
    }

    public static void LightStay(DetectionCameraLight light, Collider other)
    {
        var agent = LevelObjects.AgentOf(other);
        if (agent == null || LevelObjects.Level == null || Jammed) return;
        var camera = light.m_DetectionCamera;
        if (!agent.IsShowCactus)
        {
            if (light.HasRenderer)
            {
                light.SetBaseColor(true);
                if (camera != null) camera.IsStopRotate = true;
            }
            RaiseAlarm(false);
            return;
        }
        if (camera != null) camera.IsStopRotate = false;
        if (light.HasRenderer) light.SetBaseColor(false);
    }

    public static void LightExit(DetectionCameraLight light, Collider other)
    {
        var agent = LevelObjects.AgentOf(other);
        if (agent == null || agent.IsShowCactus || Jammed) return;
        RaiseAlarm(false);
        if (!light.HasRenderer) return;
        light.SetBaseColor(false);
        if (light.m_DetectionCamera != null) light.m_DetectionCamera.IsStopRotate = false;
    }

    public static void TriggerEnter(DetectionCameraTrigger zone, Collider other)
    {
        var agent = LevelObjects.AgentOf(other);
        if (agent == null || agent.IsShowCactus) return;
        if (!Jammed) RaiseAlarm(true);
        zone.m_Light?.ChangeColor(true);
        if (zone.m_DetectionCamera != null) zone.m_DetectionCamera.IsStopRotate = true;
    }

    public static void TriggerStay(DetectionCameraTrigger zone, Collider other)
    {
        var agent = LevelObjects.AgentOf(other);
        if (agent == null || LevelObjects.Level == null || Jammed) return;
        if (!agent.IsShowCactus)
        {
            zone.m_Light?.ChangeColor(true);
            if (zone.m_DetectionCamera != null) zone.m_DetectionCamera.IsStopRotate = true;
            RaiseAlarm(false);
            return;
        }
        if (zone.m_DetectionCamera != null) zone.m_DetectionCamera.IsStopRotate = false;
        zone.m_Light?.ChangeColor(false);
    }

    public static void TriggerExit(DetectionCameraTrigger zone, Collider other)
    {
        var agent = LevelObjects.AgentOf(other);
        if (agent == null || agent.IsShowCactus) return;
        if (!Jammed) RaiseAlarm(false);
        zone.m_Light?.ChangeColor(false);
        if (zone.m_DetectionCamera != null) zone.m_DetectionCamera.IsStopRotate = false;
    }
}

/// <summary>An alarm lamp of the level: its blinking light shows while the alarm is on.</summary>
public class Blarm : BaseSprite
{
    public GameObject? TwinkleLight;

    public override void OnAwake()
    {
        base.OnAwake();
        TwinkleLight ??= Transform.FindDeep("TwinkleLight")?.GameObject;
    }

    public void SetBlarm(bool isBlarm)
    {
        if (TwinkleLight.IsAlive()) TwinkleLight!.SetActive(isBlarm);
    }
}
