using System.Numerics;

namespace Engine;

/// <summary>
/// Routes touches and mouse buttons to UI handlers once per frame, before the frame callbacks. A press goes to the
/// top-most raycast target under the pointer (highest canvas sorting order, then latest in the hierarchy) and from
/// there up to the first object with a pointer-down handler. The pressed object gets the up event; a click follows
/// when the pointer is released over the same click handler without a drag having taken the press. Drags start once
/// the pointer moved <see cref="DragThreshold"/> pixels from the press point. When the window host reports the mouse
/// as finger 0 the mouse buttons are not routed again. Main thread only.
/// </summary>
public static class EventSystem
{
    private const float DoubleClickTime = 0.3f;

    private static PointerEventData[] s_touch = new PointerEventData[InputFrame.MaxTouches];
    private static bool[] s_touchInUse = new bool[InputFrame.MaxTouches];
    private static readonly PointerEventData?[] s_mouse = new PointerEventData?[3];
    private static int s_generation = -1;
    private static float s_dragThreshold = 10f;

    /// <summary>When false no pointer events are sent.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels a pointer must move from its press point before a drag begins (10 by default).</summary>
    public static float DragThreshold
    {
        get => s_dragThreshold;
        set => s_dragThreshold = Math.Max(0f, value);
    }

    /// <summary>True when the pointer's latest position was over a raycast target. -1 is the left mouse button.</summary>
    public static bool IsPointerOverGameObject(int pointerId = -1)
    {
        var d = Find(pointerId);
        return d != null && d.PointerCurrentRaycast.IsValid;
    }

    /// <summary>The state of a pointer being tracked, or null.</summary>
    public static PointerEventData? GetPointerData(int pointerId) => Find(pointerId);

    /// <summary>The object of the top-most raycast target under a screen point, or null.</summary>
    public static GameObject? RaycastTop(Vector2 screenPoint)
    {
        UiSystem.Build();
        return UiSystem.Raycast(screenPoint, out var r) ? r.GameObject : null;
    }

    /// <summary>Every raycast target under a screen point, top-most first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        UiSystem.Build();
        UiSystem.RaycastAll(screenPoint, results);
    }

    internal static void Process()
    {
        if (s_generation != Input.Generation)
        {
            s_generation = Input.Generation;
            Forget();
        }
        UiSystem.Build();
        if (!Enabled) return;
        for (int i = 0; i < Input.TouchCount; i++) ProcessTouch(Input.GetTouch(i));
        if (Input.MousePresent && !Input.MouseEmulatesTouch) ProcessMouse();
    }

    private static void Forget()
    {
        Array.Clear(s_touchInUse);
        for (int i = 0; i < s_mouse.Length; i++) s_mouse[i] = null;
    }

    private static void ProcessTouch(in Touch t)
    {
        bool pressed = t.Phase == TouchPhase.Began;
        bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        int slot = TouchSlot(t.FingerId);
        if (slot < 0) return;
        var d = s_touch[slot];
        d.Reset();
        d.Button = InputButton.Left;
        if (pressed)
        {
            d.Position = t.Position;
            d.Delta = Vector2.Zero;
        }
        else
        {
            d.Delta = t.Position - d.Position;
            d.Position = t.Position;
        }
        d.ScrollDelta = Vector2.Zero;
        Raycast(d);
        if (pressed) Press(d);
        if (released)
        {
            Release(d);
            s_touchInUse[slot] = false;
        }
        else Drag(d);
    }

    private static void ProcessMouse()
    {
        var pos = Input.MousePosition;
        RaycastResult hit = default;
        bool cast = false;
        for (int b = 0; b < 3; b++)
        {
            bool down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b), held = Input.GetMouseButton(b);
            var d = s_mouse[b];
            if (d == null)
            {
                d = s_mouse[b] = new PointerEventData { PointerId = -1 - b, Button = (InputButton)b, Position = pos };
            }
            d.Reset();
            d.Delta = pos - d.Position;
            d.Position = pos;
            d.ScrollDelta = Input.MouseScrollDelta;
            if (!cast)
            {
                UiSystem.Raycast(pos, out hit);
                cast = true;
            }
            d.PointerCurrentRaycast = hit;
            if (down) Press(d);
            if (up) Release(d);
            else if (held) Drag(d);
        }
    }

    private static int TouchSlot(int fingerId)
    {
        int free = -1;
        for (int i = 0; i < s_touch.Length; i++)
        {
            if (s_touchInUse[i] && s_touch[i].PointerId == fingerId) return i;
            if (!s_touchInUse[i] && free < 0) free = i;
        }
        if (free < 0)
        {
            free = s_touch.Length;
            Array.Resize(ref s_touch, free * 2);
            Array.Resize(ref s_touchInUse, free * 2);
        }
        // a finger first seen after it went down (before the UI existed) is tracked from here, without a press
        var d = s_touch[free] ??= new PointerEventData();
        d.PointerId = fingerId;
        d.PointerPress = d.RawPointerPress = d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.ClickCount = 0;
        d.PointerCurrentRaycast.Clear();
        d.PointerPressRaycast.Clear();
        s_touchInUse[free] = true;
        return free;
    }

    private static void Raycast(PointerEventData d)
    {
        UiSystem.Raycast(d.Position, out var hit);
        d.PointerCurrentRaycast = hit;
    }

    private static void Press(PointerEventData d)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;
        var over = d.PointerCurrentRaycast.GameObject;
        var pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        d.ClickCount = pressed != null && pressed == d.PointerPressLast && now - d.ClickTime < DoubleClickTime ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        d.PointerPressLast = pressed;
        d.PointerPress = pressed;
        d.RawPointerPress = over;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDragHandler);
    }

    private static void Drag(PointerEventData d)
    {
        if (!d.IsPointerMoving() || d.PointerDrag.IsGone()) return;
        if (!d.Dragging && (!d.UseDragThreshold || (d.PressPosition - d.Position).LengthSquared() >= s_dragThreshold * s_dragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (d.PointerPress != d.PointerDrag)
        {
            // the drag takes the press over: the pressed object is released without a click
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    private static void Release(PointerEventData d)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(d.PointerCurrentRaycast.GameObject);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClickHandler);
        if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    private static PointerEventData? Find(int pointerId)
    {
        if (pointerId is >= -3 and <= -1) return s_mouse[-1 - pointerId];
        for (int i = 0; i < s_touch.Length; i++)
            if (s_touchInUse[i] && s_touch[i].PointerId == pointerId) return s_touch[i];
        return null;
    }
}
