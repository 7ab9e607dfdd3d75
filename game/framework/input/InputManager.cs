namespace Kalmir;

/// <summary>
/// The input manager (<see cref="GameEntry.Input"/>): turns touches into gestures through its input controller and
/// raises them as its five events; holds the on-screen joystick, which stores itself here when it wakes.
/// </summary>
public sealed class InputManager : ManagerBase
{
    /// <summary>The on-screen joystick; null while none exists.</summary>
    public Joystick? Joystick;

    private InputCtrlBase? m_InputCtrl;

    public event BaseAction<TouchEventData>? OnClick;
    public event BaseAction<TouchEventData>? OnBeginDrag;
    public event BaseAction<TouchEventData>? OnEndDrag;
    public event BaseAction<TouchDirection, TouchEventData>? OnDrag;
    public event BaseAction<ZoomType>? OnZoom;

    /// <summary>The controller in use (null before <see cref="Init"/>).</summary>
    public InputCtrlBase? InputCtrl => m_InputCtrl;

    /// <summary>Makes the touch controller, forwarding its gestures to the events, and switches multi-touch off.</summary>
    public override void Init()
    {
        m_InputCtrl = new MobileInputCtrl(ForwardClick, ForwardBeginDrag, ForwardEndDrag, ForwardDrag, ForwardZoom);
        Engine.Input.MultiTouchEnabled = false;
    }

    public void SetMultiTouchEnabled(bool Enabled) => Engine.Input.MultiTouchEnabled = Enabled;

    /// <summary>The controller's step; the entry component runs it as the last step of every frame.</summary>
    public void OnUpdate() => m_InputCtrl?.OnUpdate();

    /// <summary>Nothing to release; the entry component does not dispose the input manager.</summary>
    public override void Dispose()
    {
    }

    private void ForwardClick(TouchEventData data) => OnClick?.Invoke(data);
    private void ForwardBeginDrag(TouchEventData data) => OnBeginDrag?.Invoke(data);
    private void ForwardEndDrag(TouchEventData data) => OnEndDrag?.Invoke(data);
    private void ForwardDrag(TouchDirection direction, TouchEventData data) => OnDrag?.Invoke(direction, data);
    private void ForwardZoom(ZoomType type) => OnZoom?.Invoke(type);
}
