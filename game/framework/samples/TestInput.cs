/*
 * Connects the input manager's gestures to a camera controller for as long as the component lives.
 * Start subscribes the handlers and OnDestroy takes them off. Drags and zooms become camera steps
 * as their events arrive, while Update turns the camera to Role every frame.
 */
using Engine;

namespace Kalmir;

/// <summary>
/// Demonstration of the input manager and the joystick: logs every gesture and every joystick press, deflection and
/// release.
/// </summary>
public sealed class TestInput : Behaviour
{
    /// <summary>The camera controller the gestures steer.</summary>
    public CameraCtrl? CameraCtrl;

    /// <summary>What the camera looks at.</summary>
    public Transform? Role;

    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the very ones Start added; a null
    /// m_OnClick tells it that Start never ran.
    /// </summary>
    private BaseAction<TouchEventData>? m_OnClick;
    private BaseAction<TouchEventData>? m_OnBeginDrag;
    private BaseAction<TouchEventData>? m_OnEndDrag;
    private BaseAction<TouchDirection, TouchEventData>? m_OnDrag;
    private BaseAction<ZoomType>? m_OnZoom;

    protected override void Start()
    {
        m_OnClick = OnClick;
        m_OnBeginDrag = OnBeginDrag;
        m_OnEndDrag = OnEndDrag;
        m_OnDrag = OnDrag;
        m_OnZoom = OnZoom;
        var input = GameEntry.Input;
        input.OnClick += m_OnClick;
        input.OnBeginDrag += m_OnBeginDrag;
        input.OnEndDrag += m_OnEndDrag;
        input.OnDrag += m_OnDrag;
        input.OnZoom += m_OnZoom;
        var joystick = input.Joystick;
        if (joystick.IsAlive())
        {
            // Plain assignment replaces whatever handler the joystick had, unlike the += above.
            // The lambdas are static, so they hold no reference to this component.
            joystick!.OnDown = static v => Log.Error("OnDown==" + v);
            joystick.OnChanged = static v => Log.Error("OnChanged==" + v);
            joystick.OnUp = static v => Log.Error("OnUp==" + v);
        }
    }

    protected override void OnDestroy()
    {
        var input = GameEntry.Input;
        if (input == null || m_OnClick == null) return;
        input.OnClick -= m_OnClick;
        input.OnBeginDrag -= m_OnBeginDrag;
        input.OnEndDrag -= m_OnEndDrag;
        input.OnDrag -= m_OnDrag;
        input.OnZoom -= m_OnZoom;
    }

    private static void OnClick(TouchEventData data)
    {
    }

    private static void OnBeginDrag(TouchEventData data)
    {
    }

    protected override void Update()
    {
        if (CameraCtrl.IsAlive() && Role.IsAlive()) CameraCtrl!.AutoLookAt(Role!.Position);
    }

    private void OnZoom(ZoomType type)
    {
        Log.Info("缩放=" + type);
        // Out passes 1 and any other zoom type passes 0.
        if (CameraCtrl.IsAlive()) CameraCtrl!.SetCameraZoom(type == ZoomType.Out ? 1 : 0);
    }

    private void OnDrag(TouchDirection direction, TouchEventData data)
    {
        Log.Info("拖拽中=" + direction + " t2=" + data);
        var cam = CameraCtrl;
        if (!cam.IsAlive()) return;
        // Set again on each drag event, since OnBeginDrag does nothing; OnEndDrag clears it.
        cam!.IsOnDrag = true;
        // Up and right pass 1, down and left pass 0. Any other direction moves nothing but still
        // counts as dragging.
        switch (direction)
        {
            case TouchDirection.MoveUp: cam.SetCameraUpAndDown(1); break;
            case TouchDirection.MoveDown: cam.SetCameraUpAndDown(0); break;
            case TouchDirection.MoveLeft: cam.SetCameraRotate(0); break;
            case TouchDirection.MoveRight: cam.SetCameraRotate(1); break;
        }
    }

    private void OnEndDrag(TouchEventData data)
    {
        var cam = CameraCtrl;
        if (!cam.IsAlive()) return;
        cam!.IsOnDrag = false;
        // Only the horizontal part is handed over: a final delta of (12, -5) stores 12.
        cam.OnDragEndDistance = data.Delta.X;
    }
}
