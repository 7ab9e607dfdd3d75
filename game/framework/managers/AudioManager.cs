namespace Kalmir;

/// <summary>The audio manager: sound banks and plays by table id.</summary>
public sealed class AudioManager : ManagerBase
{
    public override void Init()
    {
    }

    public void OnUpdate()
    {
    }

    public override void Dispose()
    {
    }
}
