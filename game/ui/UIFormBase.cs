using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>How opening a form treats the reverse-change stack.</summary>
public enum UIFormShowMode : byte
{
    Normal = 0,
    /// <summary>Opening hides the form below on the stack; closing the top form shows the one below again.</summary>
    ReverseChange = 1,
}

/// <summary>
/// Base of every screen: the component on the root object of a form template, opened and closed by form id through
/// <see cref="KalmirUIManager"/>. A new form gets <see cref="OnInit"/> and <see cref="OnOpen"/> at its first start;
/// a form taken back from the pool gets <see cref="OnOpen"/> inside the opening call.
/// </summary>
public class UIFormBase : Behaviour
{
    /// <summary>True after the manager showed the form, false after it hid it.</summary>
    public bool IsActive;
    public int UIFormId;
    public DTSys_UIForm SysUIForm = EmptyRow<DTSys_UIForm>.Value;
    public byte GroupId;
    /// <summary>The canvas on the form's own object, taken when it wakes.</summary>
    public Canvas? CurrCanvas;
    /// <summary>Game time of the last close.</summary>
    public float CloseTime;
    public bool DisableUILayer;
    public bool IsLock;
    /// <summary>The payload of the latest opening.</summary>
    public object? UserData;
    protected BaseAction? m_InitComplate;

    // Set by the manager's Init; the first start then runs the first opening unless the form was closed meanwhile.
    private bool m_ByManager;
    private bool m_FirstOpenPending;
    private bool m_FirstStartDone;
    // Whether this form holds a raise of its group's counter, so a close lowers only what an open raised.
    private bool m_LayerRaised;

    internal bool IsOpenInManager;

    /// <summary>The manager that made the form; the entry component's when unset.</summary>
    internal KalmirUIManager? Manager;

    private KalmirUIManager? Ui => Manager ?? GameEntry.UI;

    /// <summary>True once the form's first start has run (its <see cref="OnInit"/> is done).</summary>
    public bool IsInitialized => m_FirstStartDone;

    /// <summary>The row's show mode.</summary>
    public UIFormShowMode ShowMode => (UIFormShowMode)SysUIForm.ShowMode;

    public void Init(int UIFormWindowId, DTSys_UIForm sysUIForm, byte groupId, bool disableUILayer, bool isLock, object? userData, BaseAction? initComplate)
    {
        UIFormId = UIFormWindowId;
        SysUIForm = sysUIForm;
        GroupId = groupId;
        DisableUILayer = disableUILayer;
        IsLock = isLock;
        UserData = userData;
        m_InitComplate = initComplate;
        m_ByManager = true;
        m_FirstOpenPending = true;
    }

    /// <summary>Makes the next first start open the form with this payload and callback (a pooled form that never started).</summary>
    internal void PrepareFirstOpen(object? userData, BaseAction? initComplate)
    {
        UserData = userData;
        m_InitComplate = initComplate;
        m_FirstOpenPending = true;
    }

    protected sealed override void Awake()
    {
        CurrCanvas = GameObject.GetComponent<Canvas>();
    }

    protected sealed override void Start()
    {
        m_FirstStartDone = true;
        OnInit(UserData);
        if (!m_ByManager)
        {
            // placed in a scene: no row, no payload, no init callback
            Open(null, true);
            return;
        }
        if (!m_FirstOpenPending) return;
        m_FirstOpenPending = false;
        Open(UserData, true);
        var done = m_InitComplate;
        done?.Invoke();
    }

    protected sealed override void OnDestroy()
    {
        Ui?.Forget(this);
        OnBeforDestroy();
    }

    /// <summary>Stores the payload (unless it came with the first start), raises the group's counter and calls <see cref="OnOpen"/>.</summary>
    public void Open(object? userData, bool isFromInit)
    {
        if (!isFromInit)
        {
            UserData = userData;
            // opened again from the pool before the first start: the first start must not open it a second time
            m_FirstOpenPending = false;
        }
        if (!DisableUILayer && !m_LayerRaised)
        {
            m_LayerRaised = true;
            Ui?.SetSortingOrder(this, true);
        }
        OnOpen(UserData);
    }

    /// <summary>Closes this form through the manager.</summary>
    public void Close()
    {
        Ui?.CloseUIForm(this);
    }

    /// <summary>The manager's close step: lowers the group's counter, calls <see cref="OnClose"/>, stamps the time and pools the form.</summary>
    public void ToClose()
    {
        // closed before its first start: it was never opened, so it is not closed either
        bool opened = !m_FirstOpenPending;
        m_FirstOpenPending = false;
        if (!DisableUILayer && m_LayerRaised)
        {
            m_LayerRaised = false;
            Ui?.SetSortingOrder(this, false);
        }
        if (opened) OnClose();
        CloseTime = Time.GameTime;
        Ui?.Enqueue(this);
    }

    /// <summary>
    /// Gives every button held in a field of this form pointer down and up entries calling
    /// <see cref="OnPointerDownDelegate"/> and <see cref="OnPointerUpDelegate"/>; a button that already has an event
    /// trigger has that trigger's entries cleared instead.
    /// </summary>
    public void ButtonAction()
    {
        var buttons = GetFields<Button>(this);
        for (int i = 0; i < buttons.Count; i++)
        {
            var go = buttons[i].GameObject;
            var trigger = go.GetComponent<EventTrigger>();
            if (trigger != null)
            {
                trigger.Triggers.Clear();
                continue;
            }
            trigger = go.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerDown, OnPointerDownDelegate);
            trigger.Add(EventTriggerType.PointerUp, OnPointerUpDelegate);
        }
    }

    /// <summary>The values of the object's instance fields, public or not, that currently hold a <typeparamref name="T"/>.</summary>
    public List<T> GetFields<T>(object? _Object) where T : class => ReflexUtil.GetFields<T>(_Object);

    public virtual void OnPointerDownDelegate(PointerEventData data) { }

    public virtual void OnPointerUpDelegate(PointerEventData data) { }

    protected virtual void OnInit(object? userData) { }

    protected virtual void OnOpen(object? userData) { }

    protected virtual void OnClose() { }

    protected virtual void OnBeforDestroy() { }
}

/// <summary>The component of templates whose screen has no behaviour of its own yet: a plain form.</summary>
public sealed class UIPlaceholderForm : UIFormBase
{
}
