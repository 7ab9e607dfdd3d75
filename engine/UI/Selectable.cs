/*
 * Pointer-driven controls: a tintable base, a button, a slider, and a separate dispatcher that
 * passes pointer events to listeners. A control registers itself as its graphic's tint source
 * while enabled, and the tint is worked out on request from the press flag and the canvas groups
 * above. The button turns a left click into listener calls. The slider turns a pointer position
 * into a value in one direction, and the value into anchor positions in the other. The dispatcher
 * shares no state with the controls and only matches event types against its list.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the controls: an interactable flag (also switched off by a non-interactable canvas group above) and a
/// colour tint of its target graphic for normal, pressed and disabled.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private Graphic? targetGraphic;
    [SerializeField] private Color normalColor = Color.White;
    [SerializeField] private Color pressedColor = new(0.784f, 0.784f, 0.784f);
    [SerializeField] private Color disabledColor = new(0.784f, 0.784f, 0.784f, 0.5f);
    /// <summary>
    /// Tracks the left button only, and is set even on a non-interactable control; CurrentTint
    /// decides whether that shows.
    /// </summary>
    private bool m_Pressed;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The graphic tinted by the control's state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            // Clears the link only while this control still owns it, so a graphic since claimed by
            // another control keeps that one's tint.
            if (targetGraphic != null && targetGraphic.m_TintSource == this) targetGraphic.m_TintSource = null;
            targetGraphic = value;
            // An inactive control doesn't claim the graphic here; OnEnable does it later.
            if (value != null && IsActiveAndEnabled) value.m_TintSource = this;
        }
    }

    public Color NormalColor { get => normalColor; set => normalColor = value; }
    public Color PressedColor { get => pressedColor; set => pressedColor = value; }
    public Color DisabledColor { get => disabledColor; set => disabledColor = value; }

    /// <summary>True while a pointer holds the control down.</summary>
    public bool IsPressed => m_Pressed;

    /// <summary>The control's own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // The climb starts at the control's own object, so a group beside the control counts too.
        for (Transform? t = Transform; t != null; t = t.m_parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
                if (!g.Interactable) return false;
                // Reaching this line means the group allows interaction, and ignoring its parents
                // ends the climb: a non-interactable group further up no longer matters.
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>
    /// Disabled wins over pressed, so a control switched off while held shows the disabled colour
    /// although IsPressed stays true.
    /// </summary>
    internal Color CurrentTint => !IsInteractable() ? disabledColor : m_Pressed ? pressedColor : normalColor;

    protected override void Awake()
    {
        // Keeps a graphic that is already set. OnEnable claims a tint only when this field is
        // filled, so the lookup has to come first.
        targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (targetGraphic != null) targetGraphic.m_TintSource = this;
    }

    protected override void OnDisable()
    {
        // Without this reset, a control disabled while held could still count as pressed when
        // enabled again.
        m_Pressed = false;
        if (targetGraphic != null && targetGraphic.m_TintSource == this) targetGraphic.m_TintSource = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        m_Pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        m_Pressed = false;
    }
}

/// <summary>A control that runs its <see cref="OnClick"/> listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private readonly UiEvent m_OnClick = new();

    public UiEvent OnClick => m_OnClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // Checked at click time, so a control switched off between press and click runs no
        // listeners.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        m_OnClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a handle; pressing
/// or dragging sets it from the pointer's place along the fill area.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [SerializeField] private RectTransform? fillRect;
    [SerializeField] private RectTransform? handleRect;
    [SerializeField] private SliderDirection direction;
    [SerializeField] private float minValue;
    [SerializeField] private float maxValue = 1f;
    [SerializeField] private bool wholeNumbers;
    [SerializeField] private float value;
    private readonly UiEvent<float> m_OnValueChanged = new();

    public UiEvent<float> OnValueChanged => m_OnValueChanged;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Moving a bound clamps the value again and may notify: with value 5, setting the maximum to 3
    /// stores 3 and reports it. Raising the maximum afterwards doesn't bring 5 back.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>The value, clamped (and rounded with <see cref="WholeNumbers"/>); a change runs <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        // Rounds on reading as well, because a serialized fraction reaches the field without
        // passing through Set.
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A range that runs backwards works:
        // minimum 10, maximum 0 and value 2.5 give -7.5 / -10 = 0.75.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are ordered
        // first. NaN would pass through the clamp, so it becomes the lower bound.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        bool changed = nv != value;
        value = nv;
        // Runs even when the value is unchanged, since a bound may have moved: 5 in 0..10 sits at
        // 0.5, but at 0.25 once the maximum is 20. Listeners come last, so they see the new value
        // and visuals.
        UpdateVisuals();
        if (changed && notify) m_OnValueChanged.Invoke(nv);
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    /// <summary>Moves the fill's and the handle's anchors to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A filled image shows the value through its fill amount and keeps full anchors.
            // Otherwise the anchors shrink: at 0.25, left to right spans 0 to 0.25 and right to
            // left spans 0.75 to 1.
            if (fillRect!.GameObject.GetComponent<Image>() is { Type: ImageType.Filled } img) img.FillAmount = n;
            else if (Reversed) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors get this same coordinate along the axis, while the other axis stays
            // stretched from 0 to 1.
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect!.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == InputButton.Left && IsInteractable()) UpdateDrag(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Tested on each drag event, so switching the control off mid-drag freezes the value.
        if (eventData.Button == InputButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData.Position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured there, with
        // the handle's parent preferred. Without a usable parent the slider's own rectangle
        // serves.
        var area = (handleRect.IsAlive() ? handleRect!.Parent : fillRect.IsAlive() ? fillRect!.Parent : null) as RectTransform;
        area ??= UiObjects.EnsureRect(this);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, null, out var local)) return;
        var r = area.Rect;
        int axis = AxisIndex;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Distance from the rectangle's low edge over its size: with X -100, width 200 and a local
        // X of -50, t is 0.25, or 0.75 after reversal. Positions beyond the ends clamp to 0 or 1.
        float t = ((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}

public enum EventTriggerType
{
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
}

/// <summary>
/// Runs listeners for pointer events on its object, by event type. It handles every pointer event, so it also
/// takes drags for its object.
/// </summary>
public class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UiEvent<PointerEventData> Callback { get; } = new();

        public Entry() { }

        public Entry(EventTriggerType eventId) { EventId = eventId; }
    }

    private readonly List<Entry> m_Triggers = new();

    /// <summary>The entries, run in list order for their event type.</summary>
    public List<Entry> Triggers => m_Triggers;

    /// <summary>Adds an entry for <paramref name="type"/> with one listener.</summary>
    public Entry Add(EventTriggerType type, Action<PointerEventData> listener)
    {
        // Each call makes a new entry, even for a type already listed. A null listener throws
        // before the entry joins the list.
        var e = new Entry(type);
        e.Callback.AddListener(listener);
        m_Triggers.Add(e);
        return e;
    }

    private void Run(EventTriggerType type, PointerEventData data)
    {
        var list = m_Triggers;
        // The count is read again on each pass, so a matching entry that a listener appends still
        // runs for this event, unlike a listener added to a UiEvent while it is invoking.
        for (int i = 0; i < list.Count; i++)
            if (list[i].EventId == type) list[i].Callback.Invoke(data);
    }

    /// <summary>
    /// No button is filtered out here or in the handlers below, so listeners that want only the
    /// left button must check the event data.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
}
