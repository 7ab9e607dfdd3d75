/*
 * Loads the shipped effects scene headless and checks how its cameras, materials and interface
 * images are wired, and that its effects change over time. The constructor resets the world and
 * applies the layer table before a scene is read. Each test then calls Load, which registers the
 * scene, adds it and runs some frames, and picks its objects by name through Find.
 */
using Engine;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Scenes;

/// <summary>The developer scene of the drawing effects, loaded headless from its shipped file.</summary>
public sealed class EffectsSceneTests : IDisposable
{
    public EffectsSceneTests()
    {
        FrameDriver.ResetWorld();
        LayerTable.Apply();
    }

    public void Dispose() => FrameDriver.ResetWorld();

    private static void Load()
    {
        string path = MapFiles.SceneFile("Effects");
        var asset = new ObjectTreeReader(path).ReadScene(File.ReadAllText(path), "Effects");
        SceneManager.Register(asset);
        SceneManager.LoadScene("Effects", LoadSceneMode.Additive);
        // Thirty frames give half a simulated second, in which the trail drops its points and the
        // fire builds up its particles.
        for (int i = 0; i < 30; i++) FrameDriver.RunFrame(1.0 / 60.0);
    }

    /// <summary>
    /// Takes the first match in scene order, inactive objects included, and throws with the name so
    /// that a renamed object is easy to spot.
    /// </summary>
    private static T Find<T>(string name) where T : Component
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootGameObjects())
                foreach (var c in root.GetComponentsInChildren<T>(true))
                    if (c.GameObject.Name == name) return c;
        throw new InvalidOperationException(name + " not found");
    }

    [Fact]
    public void The_showcase_wires_the_sight_cone_to_its_eyes_depth_and_the_preview_to_the_screen()
    {
        Load();
        var eye = Find<Camera>("eye");
        var cone = Find<MeshRenderer>("Sector");
        Assert.True(eye.IsActiveAndEnabled);
        Assert.Equal(RenderTextureFormat.Depth, eye.TargetTexture!.Format);
        // Same, not Equal: the cone must read the very texture the eye renders into.
        Assert.Same(eye.TargetTexture, cone.Material.MainTexture);
        Assert.Equal("SightCone", cone.Material.Shader.Name);
        Assert.Equal(100f, eye.LayerCullDistances[Layers.NameToLayer("Wall")]);
        Assert.Equal(7.2f, eye.CullDistance(Layers.NameToLayer("Role")));

        var preview = Find<RawImage>("Preview");
        Assert.True(preview.IsActiveAndEnabled);
        Assert.Same(Find<Camera>("Preview Camera").TargetTexture, preview.RenderTexture);
        Assert.Equal(ImageType.Sliced, Find<Image>("Frame").Type);
        Assert.NotNull(Find<Image>("Frame").Sprite);
    }

    [Fact]
    public void The_effects_play_the_trail_drops_points_and_the_flash_and_dissolve_move()
    {
        Load();
        var trail = Find<TrailRenderer>("Trail ball");
        Assert.True(trail.PointCount > 5);
        Assert.True(Find<ParticleSystem>("Fire").ParticleCount > 10);
        var flash = Find<MeshRenderer>("Hit flash").Material.GetFloat(Shader.HitFlash);
        var dissolve = Find<MeshRenderer>("Dissolve").Material.GetFloat(Shader.Dissolve);
        // One more frame is enough to tell a moving shader value from a constant one.
        FrameDriver.RunFrame(1.0 / 60.0);
        Assert.NotEqual(flash, Find<MeshRenderer>("Hit flash").Material.GetFloat(Shader.HitFlash));
        Assert.NotEqual(dissolve, Find<MeshRenderer>("Dissolve").Material.GetFloat(Shader.Dissolve));
    }
}
