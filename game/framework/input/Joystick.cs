using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// The on-screen joystick: a ring (<see cref="backGround"/>) and a knob (<see cref="handle"/>) on a UI rectangle.
/// A press (touch, or the primary mouse button) is tracked until its release; while it is held the knob follows the
/// pointer up to <see cref="maxRadius"/> and, once per frame, <see cref="OnChanged"/> reports the deflection
/// (knob offset ÷ <see cref="maxRadius"/>) when it is not zero. In dynamic mode the ring jumps to the press point and
/// the joystick's own image catches presses; in fixed mode only the knob's image does. Starts switched off.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    [Flags]
    public enum Direction
    {
        Horizontal = 1,
        Vertical = 2,
    }

    private const int NoPointer = int.MinValue;

    /// <summary>Largest knob offset in the knob's local units; also the pointer distance in pixels at full deflection.</summary>
    public float maxRadius = 100f;

    /// <summary>The axes the knob may move along.</summary>
    public Direction activatedAxis = Direction.Horizontal | Direction.Vertical;

    [SerializeField] private bool dynamic = true;

    public RectTransform? handle;
    public RectTransform? backGround;

    /// <summary>Called once per frame with the deflection while it is not zero. Binding replaces the previous handler.</summary>
    public BaseAction<Vector2>? OnChanged;

    /// <summary>Called on an accepted press with the press point in screen pixels.</summary>
    public BaseAction<Vector2>? OnDown;

    /// <summary>Called on the release of the tracked pointer (after the knob was reset) with its screen position.</summary>
    public BaseAction<Vector2>? OnUp;

    private Vector2 m_ChangeValue;
    private Vector3 backGroundOriginLocalPostion;
    private Vector3 pointerDownPosition;
    private int fingerId = NoPointer;

    /// <summary>The latest deflection.</summary>
    public Vector2 ChangeValue => m_ChangeValue;

    /// <summary>True while a pointer is tracked.</summary>
    public bool IsDraging => fingerId != NoPointer;

    /// <summary>Whether the ring jumps to the press point; changing it reconfigures which image catches presses.</summary>
    public bool DynamicJoystick
    {
        get => dynamic;
        set
        {
            if (dynamic == value) return;
            dynamic = value;
            Reconfigure();
        }
    }

    protected override void Awake()
    {
        if (GameEntry.Input != null) GameEntry.Input.Joystick = this;
        if (backGround != null) backGroundOriginLocalPostion = backGround.LocalPosition;
        ApplyRaycastTargets();
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (GameEntry.Input != null && GameEntry.Input.Joystick == this) GameEntry.Input.Joystick = null;
    }

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    /// <summary>Hides the knob and the ring; the joystick still takes input.</summary>
    public void HideUI()
    {
        handle?.GameObject.SetActive(false);
        backGround?.GameObject.SetActive(false);
    }

    /// <summary>Shows the knob and the ring when the knob is hidden.</summary>
    public void ShowUI()
    {
        if (handle == null || handle.GameObject.ActiveSelf) return;
        handle.GameObject.SetActive(true);
        backGround?.GameObject.SetActive(true);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.PointerId < -1 || fingerId != NoPointer) return;
        fingerId = eventData.PointerId;
        var press = eventData.Position;
        pointerDownPosition = new Vector3(press.X, press.Y, 0f);
        if (dynamic && backGround != null)
        {
            var cam = eventData.PressEventCamera;
            var ring = backGround.Position;
            if (cam != null)
            {
                var depth = cam.WorldToScreenPoint(ring, Screen.Width, Screen.Height).Z;
                pointerDownPosition.Z = depth;
                var (origin, dir) = cam.ScreenPointToRay(press, Screen.Width, Screen.Height);
                float along = Vector3.Dot(dir, cam.Transform.Forward);
                if (along > 1e-6f) backGround.Position = origin + dir * (depth / along);
            }
            else
            {
                // canvases draw over the screen: UI world units are screen pixels
                pointerDownPosition.Z = ring.Z;
                backGround.Position = pointerDownPosition;
            }
        }
        OnDown?.Invoke(press);
    }

    /// <summary>Every movement counts: the joystick has no dead zone of its own.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != fingerId || fingerId == NoPointer || handle == null) return;
        var d = eventData.Position - new Vector2(pointerDownPosition.X, pointerDownPosition.Y);
        float len = d.Length();
        if (len <= 0f)
        {
            handle.LocalPosition = Vector3.Zero;
            return;
        }
        var n = d / len;
        len = Math.Min(len, maxRadius);
        float x = (activatedAxis & Direction.Horizontal) != 0 ? len * n.X : 0f;
        float y = (activatedAxis & Direction.Vertical) != 0 ? len * n.Y : 0f;
        handle.LocalPosition = new Vector3(x, y, 0f);
    }

    protected override void Update()
    {
        if (OnChanged == null || handle == null) return;
        var local = handle.LocalPosition;
        m_ChangeValue = maxRadius != 0f ? new Vector2(local.X, local.Y) / maxRadius : Vector2.Zero;
        if (m_ChangeValue.LengthSquared() >= 1e-10f) OnChanged(m_ChangeValue);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != fingerId || fingerId == NoPointer) return;
        RestJoystick();
        OnUp?.Invoke(eventData.Position);
    }

    protected override void OnDisable() => RestJoystick();

    /// <summary>Ring back to its resting place, knob to the centre, no pointer tracked.</summary>
    public void RestJoystick()
    {
        if (backGround != null) backGround.LocalPosition = backGroundOriginLocalPostion;
        if (handle != null) handle.LocalPosition = Vector3.Zero;
        fingerId = NoPointer;
    }

    private void Reconfigure()
    {
        if (!dynamic && backGround != null) backGroundOriginLocalPostion = backGround.LocalPosition;
        ApplyRaycastTargets();
    }

    private void ApplyRaycastTargets()
    {
        if (GameObject.GetComponent<Image>() is { } own) own.RaycastTarget = dynamic;
        if (handle != null && handle.GameObject.GetComponent<Image>() is { } knob) knob.RaycastTarget = !dynamic;
    }
}
