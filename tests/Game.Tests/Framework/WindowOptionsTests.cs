/*
 * Tests how StartupScene.ReadWindowOptions derives multisampling and shadows from files on disk.
 * Write lays out a small packaged folder under a temp root: a start scene that holds the device
 * grade and names the settings file, and optionally that file. The reader takes the grade from the
 * scene, then looks up the matching column in the settings. The last test reads the real packaged
 * folder instead.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public sealed class WindowOptionsTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "window-options-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.WriteAllText does not create folders, so this one has to exist before Write stores the
    /// scene.
    /// </summary>
    public WindowOptionsTests() => Directory.CreateDirectory(Path.Combine(m_root, "scenes"));

    public void Dispose()
    {
        // A file still held open would make the delete throw; leaving a temp folder behind is
        // preferred to failing the test.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private void Write(string grade, string? settings)
    {
        // Three dollar signs make only tripled braces interpolate, so the double closing brace at
        // the end of the JSON stays literal.
        File.WriteAllText(Path.Combine(m_root, StartupScene.SceneFile), $$$"""
            {"objects": [{"name": "GameEntry", "components": [{"type": "GameEntry", "m_CurrDeviceGrade": "{{{grade}}}",
              "m_ParamsSettings": {"asset": "settings/ParamsSettings.json"}}]}]}
            """);
        // With null the scene still names a settings file, but none exists, which is the
        // missing-file case.
        if (settings == null) return;
        Directory.CreateDirectory(Path.Combine(m_root, "settings"));
        File.WriteAllText(Path.Combine(m_root, "settings", "ParamsSettings.json"), settings);
    }

    /// <summary>
    /// Multisampling differs in all three columns, so a wrong grade shows up. Shadows are stored as
    /// integers: 0 reads as false and 1 as true.
    /// </summary>
    private const string Settings = """
        {"GradeParams": [
          {"Key": "multisampling", "LowValue": 0, "MiddleValue": 2, "HighValue": 4},
          {"Key": "shadows", "LowValue": 0, "MiddleValue": 1, "HighValue": 1}],
         "GeneralParams": []}
        """;

    [Theory]
    [InlineData("Low", 0, false)]
    [InlineData("Middle", 2, true)]
    [InlineData("High", 4, true)]
    public void The_start_scenes_device_grade_picks_the_windows_multisampling_and_shadows(string grade, int samples, bool shadows)
    {
        Write(grade, Settings);
        var o = StartupScene.ReadWindowOptions(m_root);
        Assert.Equal(samples, o.Multisampling);
        Assert.Equal(shadows, o.Shadows);
    }

    /// <summary>
    /// The third case is valid JSON without the two keys, so absent entries must also end in the
    /// defaults and not in an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{"GradeParams": [], "GeneralParams": []}""")]
    public void Missing_or_broken_settings_give_the_defaults(string? settings)
    {
        Write("High", settings);
        Assert.Equal(WindowOptions.Default, StartupScene.ReadWindowOptions(m_root));
    }

    [Fact]
    public void The_shipped_settings_name_both_parameters_for_every_grade()
    {
        var o = StartupScene.ReadWindowOptions(StartupScene.PackagedFolder);
        var settings = ParamsSettings.FromUtf8(File.ReadAllBytes(Path.Combine(StartupScene.PackagedFolder, "settings", "ParamsSettings.json")), "ParamsSettings.json");
        // The keys are looked for directly because the options cannot reveal a missing one: the
        // reader would quietly return defaults.
        Assert.Contains(settings.GradeParams, p => p.Key == StartupScene.MultisamplingKey);
        Assert.Contains(settings.GradeParams, p => p.Key == StartupScene.ShadowsKey);
        Assert.InRange(o.Multisampling, 0, 16);
    }
}
