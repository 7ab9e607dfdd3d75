using System.Numerics;

namespace Kalmir;

/// <summary>
/// A gesture recogniser: one <see cref="OnUpdate"/> per frame turns raw input into click, begin-drag, drag with a
/// direction, end-drag and zoom callbacks.
/// </summary>
public abstract class InputCtrlBase
{
    /// <summary>A gesture is in progress.</summary>
    protected bool m_IsBeginDrag;
    protected bool m_IsEndDrag = true;
    /// <summary>The tracked finger has moved in this gesture.</summary>
    protected bool m_IsDraging;
    private TouchEventData? m_TouchEventData;

    /// <summary>Not written by the controllers.</summary>
    public TouchDirection Direction;

    protected readonly BaseAction<TouchEventData>? OnClick;
    protected readonly BaseAction<TouchEventData>? OnBeginDrag;
    protected readonly BaseAction<TouchEventData>? OnEndDrag;
    protected readonly BaseAction<TouchDirection, TouchEventData>? OnDrag;
    protected readonly BaseAction<ZoomType>? OnZoom;

    protected InputCtrlBase(BaseAction<TouchEventData>? onClick, BaseAction<TouchEventData>? onBeginDrag, BaseAction<TouchEventData>? onEndDrag,
        BaseAction<TouchDirection, TouchEventData>? onDrag, BaseAction<ZoomType>? onZoom)
    {
        OnClick = onClick;
        OnBeginDrag = onBeginDrag;
        OnEndDrag = onEndDrag;
        OnDrag = onDrag;
        OnZoom = onZoom;
    }

    /// <summary>The controller's gesture data, created on first use.</summary>
    public TouchEventData TouchEventData => m_TouchEventData ??= new TouchEventData();

    public bool IsBeginDrag => m_IsBeginDrag;
    public bool IsDraging => m_IsDraging;

    /// <summary>One frame of gesture recognition.</summary>
    public abstract void OnUpdate();

    /// <summary>True when a click happened.</summary>
    public abstract bool Click();

    /// <summary>True when a gesture began.</summary>
    public abstract bool BeginDrag();

    /// <summary>True when the gesture ended.</summary>
    public abstract bool EndDrag();

    /// <summary>True when a drag step ran.</summary>
    public abstract bool Drag();

    /// <summary>True when a direction was reported.</summary>
    public abstract bool Move(TouchDirection touchDirection, TouchEventData touchEventData);

    /// <summary>True when a zoom was reported.</summary>
    public abstract bool Zoom();

    /// <summary>
    /// The direction of a step: up when dy beats both dx and -dx, down when it is below both, right or left between;
    /// an exact diagonal is no direction.
    /// </summary>
    public static TouchDirection DirectionOf(Vector2 delta)
    {
        float dx = delta.X, dy = delta.Y;
        if (dy > dx && dy > -dx) return TouchDirection.MoveUp;
        if (dy < dx && dy < -dx) return TouchDirection.MoveDown;
        if (dy < dx && dy > -dx) return TouchDirection.MoveRight;
        if (dy > dx && dy < -dx) return TouchDirection.MoveLeft;
        return TouchDirection.MoveNone;
    }
}
