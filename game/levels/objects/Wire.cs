using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The switch of a power grid: the agent's touch dims the switch (every mesh under <see cref="SwitchPipe"/> and the
/// wire's own) and, the first time, removes the grid with a sound. On again at each opening of the level object.
/// </summary>
public class Wire : LevelUpdateSprite, ITriggerHandler
{
    public PowerGrid? PowerGrid;
    public GameObject? SwitchPipe;
    public GameObject? BtnFX;
    public bool m_isOff;

    public static readonly Color OnColor = new(1f, 1f, 1f, 1f);
    public static readonly Color OnEmission = new(1f, 1f, 1f, 1f);
    public static readonly Color OffColor = new(0.22f, 0.2f, 0.2f, 1f);
    public static readonly Color OffEmission = new(0.48f, 0.39f, 0.19f, 1f);

    private readonly List<MeshRenderer> m_PipeMeshes = new();

    public override void OnAwake()
    {
        base.OnAwake();
        SwitchPipe ??= Transform.Find("SwitchPipe")?.GameObject;
        BtnFX ??= Transform.Find("BtnFX")?.GameObject;
    }

    /// <summary>A wire with no grid set switches the nearest grid under its own parent (a wire and its grid sit
    /// side by side in a level).</summary>
    private void FindGrid()
    {
        if (PowerGrid.IsAlive() || Transform.Parent == null) return;
        var grids = Transform.Parent.GetComponentsInChildren<PowerGrid>(true);
        float best = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < grids.Length; i++)
        {
            float d = System.Numerics.Vector3.DistanceSquared(grids[i].Transform.Position, here);
            if (d < best) { best = d; PowerGrid = grids[i]; }
        }
    }

    public override void OnOpen()
    {
        m_isOff = false;
        FindGrid();
        base.OnOpen();
    }

    public void SetEmission(Material? mat, bool emissionOn)
    {
        if (mat != null)
        {
            mat.Color = emissionOn ? OnColor : OffColor;
            mat.SetColor(Engine.Shader.EmissionColor, emissionOn ? OnEmission : OffEmission);
        }
        if (!emissionOn && BtnFX.IsAlive()) BtnFX!.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (LevelObjects.AgentOf(other) == null) return;
        if (SwitchPipe.IsAlive())
        {
            m_PipeMeshes.Clear();
            SwitchPipe!.GetComponentsInChildren(m_PipeMeshes, true);
            for (int i = 0; i < m_PipeMeshes.Count; i++) SetEmission(m_PipeMeshes[i].Material, false);
        }
        var own = GetComponent<MeshRenderer>() ?? Transform.Find("Button")?.GameObject.GetComponent<MeshRenderer>();
        if (own != null) SetEmission(own.Material, false);
        if (PowerGrid.IsGone() || m_isOff) return;
        m_isOff = true;
        PowerGrid!.GameObject.SetActive(false);
        LevelObjects.PlayAudio(SysAudioId.OpenDoor);
    }
}

/// <summary>An electrified barrier: hurts the agent, or a freed hostage following it, on every entry until its wire
/// switches it off.</summary>
public class PowerGrid : LevelUpdateSprite, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        var role = LevelObjects.RoleOf(other);
        if (role == null) return;
        if (role.IsMainPlayer) LevelObjects.Hurt(role, LevelObjects.OrganAttack(OrganId.LaserDoor));
        else if (LevelObjects.IsFreedHostage(role)) LevelObjects.Hurt(role, LevelObjects.OrganAttack(OrganId.MobileLaser));
    }
}
