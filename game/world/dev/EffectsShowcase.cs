using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// Developer scene 904: keeps each drawing effect moving so one look shows them all. Pulses the hit flash, runs the
/// dissolve back and forth, flies the trail's ball in a circle, sweeps the tracer line, turns the sentry whose sight
/// cone reads its eye's depth render, and spins the model its preview camera draws onto the screen's raw image.
/// It also makes the textures the scene cannot name: the eye's depth target, the preview target, a sliced frame and
/// a world sprite.
/// </summary>
public sealed class EffectsShowcase : Behaviour
{
    public MeshRenderer? Flash;
    public MeshRenderer? Dissolve;
    public Transform? Orbiter;
    public LineRenderer? Tracer;
    public Transform? Sentry;
    public Camera? SentryEye;
    public MeshRenderer? SentryCone;
    public Camera? PreviewCamera;
    public RawImage? PreviewImage;
    public Transform? PreviewModel;
    public Image? Frame;
    public SpriteRenderer? Sign;

    private float m_t;

    protected override void Awake()
    {
        if (SentryEye != null && SentryCone != null)
        {
            // as the sight component does: a 256 x 256 depth target, culled per layer, walls seen to 100
            SentryEye.TargetTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
            for (int i = 0; i < 32; i++) SentryEye.LayerCullDistances[i] = 7.2f;
            SentryEye.LayerCullDistances[Math.Max(0, Layers.NameToLayer("Wall"))] = 100f;
            SentryEye.LayerCullSpherical = true;
            SentryCone.Material.MainTexture = SentryEye.TargetTexture;
        }
        if (PreviewCamera != null && PreviewImage != null)
        {
            PreviewCamera.TargetTexture = new RenderTexture(256, 256);
            PreviewImage.RenderTexture = PreviewCamera.TargetTexture;
        }
        if (Frame != null) Frame.Sprite = Sprite.Create(FrameTexture(), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        if (Sign != null) Sign.Sprite = Sprite.Create(SignTexture(), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f);
    }

    protected override void Update()
    {
        m_t += Time.DeltaTime;
        // the flash beats twice a second, as repeated hits would make it
        Flash?.Material.SetFloat(Shader.HitFlash, MathF.Abs(MathF.Sin(m_t * 2f)));
        Dissolve?.Material.SetFloat(Shader.Dissolve, MathF.Cos(m_t * 0.8f));
        if (Orbiter != null) Orbiter.LocalPosition = new Vector3(MathF.Cos(m_t * 2f) * 2f, 0.6f, MathF.Sin(m_t * 2f) * 2f);
        if (Tracer != null && Tracer.PositionCount >= 2)
        {
            float x = MathF.Sin(m_t * 1.3f) * 2f;
            Tracer.SetPosition(1, new Vector3(x, 1.2f, 5.5f));
        }
        if (Sentry != null) Sentry.LocalRotation = MathEx.FromEuler(0, 200f + MathF.Sin(m_t * 0.6f) * 40f, 0);
        if (PreviewModel != null) PreviewModel.LocalRotation = MathEx.FromEuler(0, m_t * 90f, 0);
    }

    private static Texture2D FrameTexture()
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(31 - x, 31 - y));
                t.SetPixel(x, y, edge < 3 ? new Color(0.95f, 0.8f, 0.3f) : edge < 8 ? new Color(0.25f, 0.2f, 0.1f, 0.9f) : new Color(0.1f, 0.12f, 0.16f, 0.85f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D SignTexture()
    {
        var t = new Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color(0.9f, 0.2f, 0.2f) : Color.White);
        t.Apply();
        return t;
    }
}
