using System.Numerics;

namespace Engine;

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer is over: the top-most graphic hit and its object.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Vector2 ScreenPosition;
    /// <summary>The graphic's draw index (higher is on top).</summary>
    public int SortIndex;

    public readonly bool IsValid => GameObject.IsAlive();

    public void Clear() => this = default;
}

/// <summary>
/// One pointer's state, handed to every pointer handler. Pointer ids: a finger's id for touches (0, 1, ...),
/// -1 for the left mouse button, -2 right, -3 middle. One object per pointer, reused: do not keep it.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public InputButton Button { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that took the press (its pointer-down handler, or its click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object of the graphic that was hit on press, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }
    internal GameObject? PointerPressLast;

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; internal set; }
    /// <summary>When true a drag begins only once the pointer moved <see cref="EventSystem.DragThreshold"/> pixels.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Canvases are drawn over the screen, so no camera is involved; always null.</summary>
    public Camera? PressEventCamera => null;
    public Camera? EnterEventCamera => null;

    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position}";
}

/// <summary>Marks a component that receives pointer events.</summary>
public interface IEventSystemHandler;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on press for the object that will receive the drag; may switch off the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Sends pointer events to the handlers on objects.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDragHandler = static (h, d) => h.OnEndDrag(d);

    /// <summary>
    /// Calls the handler on every enabled component of <paramref name="target"/> that implements
    /// <typeparamref name="T"/>, in component order. A handler that throws is logged. True when one ran.
    /// </summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
    {
        if (target.IsGone() || !target!.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            any = true;
            try { functor(handler, data); }
            catch (Exception e) { Log.Exception(e, comps[i], typeof(T).Name); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null) Execute(handler, data, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upward with an enabled <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root.IsGone()) return null;
        for (Transform? t = root!.Transform; t != null; t = t.m_parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.m_destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
