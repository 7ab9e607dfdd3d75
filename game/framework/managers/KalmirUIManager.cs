using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The form manager: opens and closes screens by form id (the row id of DTSys_UIForm), shows and hides them, keeps
/// each UI group's sorting counter, and pools closed forms (trimmed after every opening, expired on a timer).
/// Main thread only.
/// </summary>
public sealed class KalmirUIManager : ManagerBase
{
    private readonly Dictionary<byte, UIGroup> m_UIGroupDic;
    private float m_StandardScreen;
    private float m_CurrScreen;
    private readonly UIManager m_UIManager;
    private readonly UILayer m_UILayer;
    private readonly UIPool m_UIPool;
    private float m_NextRunTime;
    private float m_CanvasMatch = 1f;

    public KalmirUIManager()
    {
        m_UIManager = new UIManager(this);
        m_UILayer = new UILayer();
        m_UIPool = new UIPool(this);
        m_UIGroupDic = new Dictionary<byte, UIGroup>();
    }

    /// <summary>Seconds between two expiry passes over the pool.</summary>
    public int UIClearInterval { get; set; }

    /// <summary>Seconds a closed form that is not locked may wait in the pool.</summary>
    public int UIExpire { get; set; }

    /// <summary>Closed forms the pool keeps after an opening (locked ones may exceed it).</summary>
    public int UIPoolMaxCount { get; set; }

    public UIManager UIManager => m_UIManager;
    public UILayer UILayer => m_UILayer;
    public UIPool UIPool => m_UIPool;

    /// <summary>The width-or-height match of the root canvas scaler chosen at start-up (0 width, 1 height).</summary>
    public float CanvasMatch => m_CanvasMatch;

    public override void Init()
    {
        var settings = GameEntry.ParamsSettings;
        var grade = GameEntry.CurrDeviceGrade;
        UIPoolMaxCount = settings.GetGradeParamData("UI_PoolMaxCount", grade);
        UIExpire = settings.GetGradeParamData("UI_Expire", grade);
        UIClearInterval = settings.GetGradeParamData("UI_ClearInterval", grade);

        var entry = GameEntry.Instance;
        int standardWidth = entry?.StandardWidth ?? 1280, standardHeight = entry?.StandardHeight ?? 720;
        m_StandardScreen = standardHeight != 0 ? (float)standardWidth / standardHeight : 0f;
        m_CurrScreen = (float)Screen.Width / Screen.Height;
        NormalFormCanvasScaler();

        var groups = entry?.UIGroups ?? [];
        m_UIGroupDic.Clear();
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i] != null) m_UIGroupDic[groups[i].Id] = groups[i];
        }
        m_UILayer.Init(groups);
        m_NextRunTime = 0f;
    }

    /// <summary>Runs the pool's expiry pass once every <see cref="UIClearInterval"/> seconds of game time.</summary>
    public void OnUpdate()
    {
        float now = Time.GameTime;
        if (now > m_NextRunTime + UIClearInterval)
        {
            m_NextRunTime = now;
            m_UIPool.CheckClear();
        }
    }

    public override void Dispose()
    {
    }

    // ---- opening and closing

    /// <summary>Opens the form of the id (see <see cref="UIManager.OpenUIForm"/>), then trims the pool.</summary>
    public void OpenUIForm(int UIFormWindowId, object? userData = null, BaseAction<UIFormBase>? onOpen = null)
    {
        m_UIManager.OpenUIForm(UIFormWindowId, userData, onOpen);
        m_UIPool.CheckByOpenUI();
    }

    /// <summary>Makes and pools the form of the id ahead of its first opening (see <see cref="UIManager.PreloadUIForm"/>).</summary>
    public void PreloadUIForm(int UIFormWindowId) => m_UIManager.PreloadUIForm(UIFormWindowId);

    /// <summary>Closes the first open form with the id; nothing when none is open.</summary>
    public void CloseUIForm(int UIFormWindowId) => m_UIManager.CloseUIForm(UIFormWindowId);

    public void CloseUIForm(UIFormBase formBase) => m_UIManager.CloseUIForm(formBase);

    /// <summary>Shows a short message that closes itself after 1.2 seconds (no pool trimming follows).</summary>
    public void ShowMsgTip(string msg) => m_UIManager.ShowMsgTip(msg);

    /// <summary>Opens the dialog with a pooled parameter bag (not returned to the pool).</summary>
    public void OpenDialogForm(DialogFormType dialogFormType, string? content, string? title, BaseAction? onConfirm, BaseAction? onCancel)
    {
        var bag = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<BaseParams>() : new BaseParams();
        bag.Reset();
        bag.IntParam1 = (int)dialogFormType;
        bag.StringParam1 = content;
        bag.StringParam2 = title;
        bag.ActionParam1 = onConfirm;
        bag.ActionParam2 = onCancel;
        OpenUIForm(UIFormWindowId.UI_Dialog, bag, null);
    }

    /// <summary>Opens the dialog with the localised text of a system code as its content and no title.</summary>
    public void OpenDialogFormBySysCode(int sysCode, DialogFormType dialogFormType, BaseAction? onConfirm, BaseAction? onCancel)
        => OpenDialogForm(dialogFormType, UIText.GetSysCodeContent(sysCode), null, onConfirm, onCancel);

    /// <summary>Opens the transition screen afresh with its timing and the action it runs.</summary>
    public void OpenPassingUI(bool IsOpen, BaseAction? baseAction, float Delayed, float Time)
    {
        CloseUIForm(UIFormWindowId.UI_ThePassing);
        var bag = new BaseParams
        {
            FloatParam1 = Time,
            FloatParam2 = Delayed,
            BoolParam1 = IsOpen,
            ActionParam1 = baseAction,
        };
        OpenUIForm(UIFormWindowId.UI_ThePassing, bag, null);
    }

    /// <summary>
    /// The level values the level tips show: the boss index, the task's level count and the level type of the current
    /// level. Set by the level code; all 0 until it is.
    /// </summary>
    public static Func<(int BossIndex, int LevelCount, int LevelType)>? LevelTipsSource { get; set; }

    /// <summary>Opens the level tips afresh with the current level's values.</summary>
    public void OpenLevelTips(bool LevelTipsAnim, BaseAction? LevelTipsAnimCall)
    {
        CloseUIForm(UIFormWindowId.UI_LevelTips);
        var level = LevelTipsSource?.Invoke() ?? default;
        var shared = GameEntry.Data?.UserDataManager?.ShareUserData;
        var bag = new BaseParams
        {
            IntParam1 = level.BossIndex,
            IntParam2 = (shared?.CurrLevelIndex ?? 0) + 1,
            IntParam3 = level.LevelCount,
            // the tips want the task's kind (general or hostage), not the level's
            IntParam4 = TaskLevelType(shared?.CurrTask ?? 0),
            BoolParam1 = LevelTipsAnim,
            ActionParam1 = LevelTipsAnimCall,
        };
        OpenUIForm(UIFormWindowId.UI_LevelTips, bag, null);
    }

    private static int TaskLevelType(int task) => default(DTTaskList).GetEntity(task)?.LevelType ?? 0;

    // ---- showing, hiding and ordering

    /// <summary>Shows the form: its whole object for a row with a freeze mode, else its canvas, active flag and render layer 5.</summary>
    public void ShowUI(UIFormBase formBase) => SetShown(formBase, true);

    /// <summary>Hides the form: its whole object for a row with a freeze mode, else its canvas, active flag and render layer 0.</summary>
    public void HideUI(UIFormBase formBase) => SetShown(formBase, false);

    private static void SetShown(UIFormBase form, bool shown)
    {
        if (form.IsGone()) return;
        form.IsActive = shown;
        if (form.SysUIForm.FreezeMode != 0)
        {
            form.GameObject.SetActive(shown);
            return;
        }
        if (form.CurrCanvas != null) form.CurrCanvas.Enabled = shown;
        form.GameObject.Layer = shown ? Layers.UI : Layers.Default;
    }

    public void SetSortingOrder(UIFormBase formBase, bool isAdd) => m_UILayer.SetSortingOrder(formBase, isAdd);

    public UIFormBase? Dequeue(int UIFormWindowId) => m_UIPool.Dequeue(UIFormWindowId);

    public void Enqueue(UIFormBase form) => m_UIPool.Enqueue(form);

    public UIGroup? GetUIGroup(byte id) => m_UIGroupDic.TryGetValue(id, out var g) ? g : null;

    /// <summary>Destroys a pooled form's object and gives back its share of the template.</summary>
    internal void DestroyForm(UIFormBase form)
    {
        if (form.IsGone()) return;
        var go = form.GameObject;
        EngineObject.Destroy(go);
        GameEntry.Pool?.ReleaseInstanceResource(go.InstanceId);
    }

    /// <summary>A destroyed form leaves every list it is still in.</summary>
    internal void Forget(UIFormBase form)
    {
        m_UIManager.Forget(form);
        m_UIPool.Forget(form);
    }

    // ---- canvas scaling

    /// <summary>Match height on a screen at least as wide as the reference aspect ratio, width on a narrower one.</summary>
    public void NormalFormCanvasScaler() => SetMatch(m_StandardScreen <= m_CurrScreen ? 1f : 0f);

    public void LoadingFormCanvasScaler() => SetMatch(m_StandardScreen < m_CurrScreen ? 0f : m_StandardScreen - m_CurrScreen);

    public void FullFormCanvasScaler() => SetMatch(1f);

    private void SetMatch(float match)
    {
        m_CanvasMatch = Math.Clamp(match, 0f, 1f);
        if (GameEntry.Instance?.UIRootCanvasScaler is CanvasScaler root) root.MatchWidthOrHeight = m_CanvasMatch;
    }

    /// <summary>A form that is its own root canvas (no root canvas above its group) scales like the root canvas would.</summary>
    internal void ApplyFormScaler(UIFormBase form)
    {
        var canvas = form.CurrCanvas;
        if (canvas == null || !canvas.IsRootCanvas) return;
        var scaler = form.GameObject.GetComponent<CanvasScaler>();
        if (scaler == null) return;
        var entry = GameEntry.Instance;
        if (entry != null) scaler.ReferenceResolution = new System.Numerics.Vector2(entry.StandardWidth, entry.StandardHeight);
        scaler.MatchWidthOrHeight = m_CanvasMatch;
    }
}
