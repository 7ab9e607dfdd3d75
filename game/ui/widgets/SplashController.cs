using Engine;
using Kalmir;

/// <summary>The splash scene's script: starts the start-up scene when the splash animation ends.</summary>
public sealed class SplashController : Behaviour
{
    protected override void Start()
    {
        Time.TimeScale = 1f;
    }

    /// <summary>Bound to the end event of the splash animation: loads the start-up scene in place of the splash.</summary>
    public void OnAnimationFinished()
    {
        if (!SceneManager.HasScene(StartupScene.SceneName)) StartupScene.Register();
        SceneManager.LoadSceneAsync(StartupScene.SceneName, LoadSceneMode.Single);
    }
}
