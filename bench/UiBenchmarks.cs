using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// The form manager's pooled opening and the UI tweens' fixed steps. The form benchmarks run the start-up scene with
/// the packaged content and a placeholder form already in the pool; the tween benchmark runs 50 endless tweens
/// (20 turns, 20 colour ping-pongs, 10 beat loops), one fixed step per frame.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const int FormId = UIFormWindowId.UI_Aim;
    private string? m_Data;
    private KalmirUIManager m_UI = null!;

    [GlobalSetup(Targets = [nameof(OpenPooledFormAndClose), nameof(FrameWithPooledFormOpenAndClose)])]
    public void SetupForms()
    {
        m_Data = Path.Combine(Path.GetTempPath(), "ui-bench-" + Environment.ProcessId);
        m_UI = StartWithForm(m_Data, FormId);
        m_UI.CloseUIForm(FormId);
        for (int i = 0; i < 10; i++) OpenPooledFormAndClose();
        FrameDriver.RunFrame(1.0 / 60.0);
    }

    [GlobalSetup(Target = nameof(FrameWith50Tweens))]
    public void SetupTweens()
    {
        Reset();
        for (int i = 0; i < 20; i++) UtilsUI.LoopRotate(new GameObject("Turn" + i).Transform, 3f);
        for (int i = 0; i < 20; i++) UtilsUI.LerpColor(new GameObject("Colour" + i).AddComponent<Image>(), Color.Black, Color.White, 0.2f);
        for (int i = 0; i < 10; i++) UtilsUI.UIBeat(0.8f, 1f, new GameObject("Beat" + i).Transform, 0.01f, true, 0.2f, 0f);
        for (int i = 0; i < 200; i++) FrameWith50Tweens();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Reset();
        if (EngineServices.IsStarted) EngineServices.Stop();
        if (m_Data != null && Directory.Exists(m_Data)) Directory.Delete(m_Data, true);
    }

    [Benchmark]
    public void OpenPooledFormAndClose()
    {
        m_UI.OpenUIForm(FormId, null, null);
        m_UI.CloseUIForm(FormId);
    }

    [Benchmark]
    public void FrameWithPooledFormOpenAndClose()
    {
        m_UI.OpenUIForm(FormId, null, null);
        FrameDriver.RunFrame(1.0 / 60.0);
        m_UI.CloseUIForm(FormId);
    }

    [Benchmark]
    public void FrameWith50Tweens() => FrameDriver.RunFrame(0.02);

    private static void Reset()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        UtilsUI.ResetStatics();
        _ = new HeadlessHost();
    }

    /// <summary>The start-up scene on the packaged content, run until the form is open.</summary>
    internal static KalmirUIManager StartWithForm(string dataFolder, int formId)
    {
        Reset();
        if (EngineServices.IsStarted) EngineServices.Stop();
        EngineServices.Start(dataFolder, StartupScene.PackagedFolder);
        StartupScene.Load();
        UIFormPreview.Create([formId]);
        for (int i = 0; i < 2000; i++)
        {
            if (GameEntry.UI.UIManager.IsExists(formId) && GameEntry.UI.UIManager.OpenForms[0].IsInitialized) return GameEntry.UI;
            FrameDriver.RunFrame(1.0 / 60.0);
            if (i % 20 == 19) Thread.Sleep(1);
        }
        throw new InvalidOperationException($"form {formId} did not open");
    }
}
