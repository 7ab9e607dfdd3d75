using Engine;
using Kalmir;

/// <summary>
/// Draws an enemy's sight cone on the ground: the cone's shader fans <c>_MFov</c> degrees out to <c>_MViewRadius</c>
/// (a share of <see cref="_Max"/>) and cuts it off where the eye camera's depth render (<see cref="depthTexture"/>)
/// shows a wall, so no cone mesh is built per frame. The eye camera culls spherically per layer: everything beyond
/// 1.2 times the sight length, walls only beyond 100.
/// </summary>
public sealed class Sector : Behaviour
{
    public const string MFov = "_MFov", MViewRadius = "_MViewRadius", BaseMap = "_BaseMap", BaseColorName = "_BaseColor";

    public RenderTexture? depthTexture;
    /// <summary>The eye camera rendering depth into <see cref="depthTexture"/>.</summary>
    public Camera? eye;
    /// <summary>The cone's mesh object; its renderer gets the property block.</summary>
    public GameObject? sector;
    public int _MFovID, _MViewRadiusID, _BaseMapID, _BaseColor;
    public float[] distances = new float[32];
    /// <summary>The longest cone; the shader's radius is a share of it.</summary>
    public float _Max = 16f;
    public Shader? eyeShader;

    private MaterialPropertyBlock? m_Block;
    private MeshRenderer? m_Renderer;

    public MaterialPropertyBlock block => m_Block ??= new MaterialPropertyBlock();

    protected override void Awake()
    {
        _MFovID = Shader.PropertyToID(MFov);
        _MViewRadiusID = Shader.PropertyToID(MViewRadius);
        _BaseMapID = Shader.PropertyToID(BaseMap);
        _BaseColor = Shader.PropertyToID(BaseColorName);
        m_Renderer = sector != null ? sector.GetComponent<MeshRenderer>() : GetComponentInChildren<MeshRenderer>(true);
        depthTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
        if (eye != null) eye.TargetTexture = depthTexture;
        block.SetTexture(_BaseMapID, depthTexture);
        // PERF: the colour has its entry in the block from the start (the colour the cone is drawn with), so the
        // guard's first sight of the agent in play only changes it
        var material = m_Renderer != null ? m_Renderer.SharedMaterial : null;
        if (material != null) block.SetColor(_BaseColor, material.GetColor(_BaseColor));
        Apply();
    }

    public void SetAngle(float angle)
    {
        if (eye != null) eye.FieldOfView = angle;
        block.SetFloat(_MFovID, angle);
        Apply();
    }

    public void SetRadius(float radius)
    {
        block.SetFloat(_MViewRadiusID, _Max > 0f ? radius / _Max : 0f);
        SetClipRadius(radius * 1.2f);
        if (eye != null) eye.LayerCullSpherical = true;
        Apply();
    }

    public void SetClipRadius(float r)
    {
        for (int i = 0; i < distances.Length; i++) distances[i] = r;
        int wall = Layers.NameToLayer(CommonConst.Wall);
        if ((uint)wall < (uint)distances.Length) distances[wall] = 100f;
        if (eye != null) Array.Copy(distances, eye.LayerCullDistances, Math.Min(distances.Length, eye.LayerCullDistances.Length));
    }

    public void SetColor(Color colour)
    {
        block.SetColor(_BaseColor, colour);
        Apply();
    }

    public void SetVisible(bool flag) => GameObject.SetActive(flag);

    private void Apply()
    {
        m_Renderer ??= sector != null ? sector.GetComponent<MeshRenderer>() : null;
        m_Renderer?.SetPropertyBlock(block);
    }
}
