namespace Kalmir;

/// <summary>The input manager: turns touches into gestures through its input controller; also holds the joystick.</summary>
public sealed class InputManager : ManagerBase
{
    public override void Init()
    {
    }

    /// <summary>The input controller's step; the entry component runs it as the last step of every frame.</summary>
    public void OnUpdate()
    {
    }

    /// <summary>The entry component does not dispose the input manager.</summary>
    public override void Dispose()
    {
    }
}
