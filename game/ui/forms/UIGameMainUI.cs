using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The main in-level screen: the count of enemies (or hostages) left, the money, the tap-to-start and drag-to-move
/// hints, the shop button with its red dot, the level-kind icon and the placeholder behind the ad banner. The level
/// decides what shows (the <see cref="OpenEnum"/> bits of each refresh); the screen animates the count (3005) and the
/// money (3006) and turns taps into 3001, 3003 and 3004.
/// The pictures are stand-ins drawn in code (plain plates and simple shapes) until painted art exists: a coin for the
/// money, a red disc for the dot, a cross for the cleared count, and a target / gold bar / figure for the level kinds.
/// </summary>
public sealed class UIGameMainUI : UIFormBase, IUpdateComponent
{
    [Flags]
    public enum OpenEnum
    {
        enemyNumberPos = 2,
        moneyPos = 4,
        tapToStart = 8,
        shop = 16,
        dragToMove = 32,
        levelshop = 64,
    }

    /// <summary>The shop button's height while lowered (bit 16), in the canvas's units.</summary>
    public const float LoweredShopY = -200f;

    public GameObject? m_enemyNumberPos;
    public GameObject? m_moneyPos;
    public Button? m_tapToStart;
    public Button? m_shop;
    public GameObject? m_reddot;
    public Button? m_dragToMove;
    public Label? m_enemyNumber;
    public GameObject? m_Destruction;
    public Label? m_money;
    public GameObject? m_moneyicon;
    public Label? m_dragToMoveLa;
    public Label? m_clickStartLa;
    public Image? m_imgBanner;
    public Sprite[] m_LeftUpIcons = Array.Empty<Sprite>();
    public Image? m_LeftUpIcon;
    public EventTrigger.Entry? entry;
    public EventTrigger? trigger;
    public float y_pos;

    private CommonEvent.OnIntHandler? m_OnEnemyNumber;
    private CommonEvent.OnIntHandler? m_OnMoney;
    private Action<PointerEventData>? m_OnPointerDown;
    private bool m_Registered;

    protected override void OnInit(object? userData)
    {
        BindFromTemplate();
        CleanUp();
        var loc = GameEntry.Localization;
        GameObjectUtil.SetText(m_dragToMoveLa, loc?.GetLanguageString(SysCode.Drag_To_Move) ?? "");
        GameObjectUtil.SetText(m_clickStartLa, loc?.GetLanguageString(SysCode.Click_Start) ?? "");
        GameUtil.AddListener(m_tapToStart, TapToStarthandle, true, true, true);
        GameUtil.AddListener(m_shop, Shophandle, true, true, true);
        if (m_shop.IsAlive()) y_pos = ShopY;
        if (m_dragToMove.IsAlive())
        {
            trigger = GameObjectUtil.GetOrCreatComponent<EventTrigger>(m_dragToMove!.GameObject);
            m_OnPointerDown = OnPointerDownDelegate;
            entry = trigger.Add(EventTriggerType.PointerDown, m_OnPointerDown);
        }
        m_reddot?.SetActive(false);
        if (m_imgBanner.IsAlive()) m_imgBanner!.GameObject.SetActive(false);
        m_OnEnemyNumber = SetEnemyNumber;
        // made with the form, not at the level's first death
        m_OnCountFaded ??= CountFaded;
        m_OnMoney = SetMoney;
        GameEntry.Event.CommonEvent.AddNumberListener(CommonEventId.EnemyNumber, m_OnEnemyNumber);
        GameEntry.Event.CommonEvent.AddNumberListener(CommonEventId.Money, m_OnMoney);
    }

    /// <summary>Fills the fields the template leaves empty, by the names of its objects, and the stand-in pictures.</summary>
    private void BindFromTemplate()
    {
        m_enemyNumberPos ??= Transform.FindDeep("EnemyPanel")?.GameObject;
        m_moneyPos ??= Transform.FindDeep("MoneyPanel")?.GameObject;
        m_tapToStart ??= Find<Button>("TapToStart");
        m_shop ??= Find<Button>("ShopBut");
        m_reddot ??= Transform.FindDeep("Reddot")?.GameObject;
        m_dragToMove ??= Find<Button>("DragToMove");
        m_enemyNumber ??= Transform.Find("EnemyPanel/Count")?.GetComponent<Label>();
        m_Destruction ??= Transform.FindDeep("Destruction")?.GameObject;
        m_money ??= Transform.Find("MoneyPanel/Money")?.GetComponent<Label>();
        m_moneyicon ??= Transform.FindDeep("MoneyIcon")?.GameObject;
        m_dragToMoveLa ??= Transform.Find("DragToMove/Text")?.GetComponent<Label>();
        m_clickStartLa ??= Transform.Find("TapToStart/Text")?.GetComponent<Label>();
        m_imgBanner ??= Find<Image>("Banner");
        m_LeftUpIcon ??= Find<Image>("LeftUpIcon");
        if (m_LeftUpIcons.Length == 0) m_LeftUpIcons = MainScreenArt.LevelKindIcons();
        SetSprite(m_moneyicon, MainScreenArt.Coin);
        SetSprite(m_reddot, MainScreenArt.RedDot);
        SetSprite(m_Destruction, MainScreenArt.Cleared);
        var ring = Transform.Find("Joystick/BackGround")?.GetComponent<Image>();
        if (ring != null && ring.Sprite == null) ring.Sprite = MainScreenArt.Ring;
        var knob = Transform.Find("Joystick/BackGround/Handle")?.GetComponent<Image>();
        if (knob != null && knob.Sprite == null) knob.Sprite = MainScreenArt.Disc;
    }

    private static void SetSprite(GameObject? go, Sprite sprite)
    {
        var image = go?.GetComponent<Image>();
        if (image != null && image.Sprite == null) image.Sprite = sprite;
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.GetComponent<T>();

    protected override void OnOpen(object? userData)
    {
        if (userData is BaseParams bag)
        {
            if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
            m_Registered = true;
            UpdateView(bag);
        }
        // the joystick comes with this screen: when play has already started it is switched on now
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsAlive() && GameLogic.GameState == MyCommonEnum.GameState.InTheGame) joystick!.SetActive(true);
    }

    public void OnUpdate() { }

    /// <summary>Stops the shop pulse and hides both blocks, both hints and the shop button.</summary>
    public void CleanUp()
    {
        if (m_shop.IsAlive()) UtilsUI.RemoveLoopObject(m_shop!.GameObject, false);
        m_enemyNumberPos?.SetActive(false);
        m_moneyPos?.SetActive(false);
        m_tapToStart?.GameObject.SetActive(false);
        m_shop?.GameObject.SetActive(false);
        m_dragToMove?.GameObject.SetActive(false);
    }

    /// <summary>Shows what the payload's bits name, with its count and money (a <see cref="BaseParams"/>).</summary>
    public void UpdateView(object? userData)
    {
        if (userData is not BaseParams bag) return;
        CleanUp();
        ulong bits = bag.ULongParam1;
        if ((bits & (ulong)OpenEnum.enemyNumberPos) != 0) m_enemyNumberPos?.SetActive(true);
        if ((bits & (ulong)OpenEnum.moneyPos) != 0) m_moneyPos?.SetActive(true);
        if ((bits & (ulong)OpenEnum.tapToStart) != 0) m_tapToStart?.GameObject.SetActive(true);
        // 64 comes after 16, so with both the button sits at its home height
        if ((bits & (ulong)OpenEnum.shop) != 0) ShowShop(LoweredShopY);
        if ((bits & (ulong)OpenEnum.levelshop) != 0) ShowShop(y_pos);
        if ((bits & (ulong)OpenEnum.dragToMove) != 0) m_dragToMove?.GameObject.SetActive(true);
        m_Destruction?.SetActive(false);
        m_enemyNumber?.GameObject.SetActive(true);
        GameObjectUtil.SetText(m_enemyNumber, bag.IntParam1.ToString());
        GameObjectUtil.SetText(m_money, GameUtil.ToMoneyString(bag.IntParam2));
        ShowReddot();
        ShowLevelKind();
    }

    private void ShowShop(float y)
    {
        if (m_shop.IsGone()) return;
        var t = m_shop!.Transform;
        m_shop.GameObject.SetActive(true);
        UtilsUI.UIBeat(0.8f, 1f, t, 0.01f, true, 2f, 0f);
        ShopY = y;
    }

    /// <summary>The shop button's height on the canvas (its anchored position's vertical coordinate).</summary>
    public float ShopY
    {
        get => m_shop?.Transform is RectTransform r ? r.AnchoredPosition.Y : m_shop?.Transform.LocalPosition.Y ?? 0f;
        private set
        {
            if (m_shop?.Transform is RectTransform r) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, value);
            else if (m_shop != null)
            {
                var p = m_shop.Transform.LocalPosition;
                m_shop.Transform.LocalPosition = new Vector3(p.X, value, p.Z);
            }
        }
    }

    /// <summary>The icon of the current level: golden, hostage task, or ordinary.</summary>
    private void ShowLevelKind()
    {
        if (m_LeftUpIcon.IsGone() || m_LeftUpIcons.Length == 0) return;
        int index = LevelKindIndex(GameEntry.Data?.PVEMapDataManager.CurrGameLevel as GameLevel);
        if (index < m_LeftUpIcons.Length) m_LeftUpIcon!.Sprite = m_LeftUpIcons[index];
    }

    /// <summary>0 ordinary, 1 golden level, 2 hostage task.</summary>
    public static int LevelKindIndex(GameLevel? level)
    {
        if (level == null) return 0;
        if (level.LevelType == MyCommonEnum.LevelType.Golden) return 1;
        return level.GetTaskLevelType() == MyCommonEnum.TaskLevelType.Hostage ? 2 : 0;
    }

    /// <summary>Lights the red dot when some owned-list skin is not bought and costs more than 0 and less than the money; never turns it off.</summary>
    public void ShowReddot()
    {
        var data = GameEntry.Data;
        if (data == null || m_reddot.IsGone()) return;
        var users = data.UserDataManager;
        int money = users.ShareUserData.Money;
        if (AnyAffordableSkin(data.UIDataManager.GetJobList(users.GetAllUnlockJobId()), money)) m_reddot!.SetActive(true);
    }

    /// <summary>True when some skin is not bought and priced above 0 and strictly below <paramref name="money"/>.</summary>
    public static bool AnyAffordableSkin(List<UIDataManager.JobListItem> jobs, int money)
    {
        for (int i = 0; i < jobs.Count; i++)
        {
            var job = jobs[i];
            if (!job.Isbuy && job.ConversionPrice > 0 && job.ConversionPrice < money) return true;
        }
        return false;
    }

    /// <summary>Shows or hides the banner placeholder, when the template has one.</summary>
    public void SetBannerActive(bool isShow)
    {
        if (m_imgBanner.IsAlive()) m_imgBanner!.GameObject.SetActive(isShow);
    }

    public void CloseShopBut() => m_shop?.GameObject.SetActive(false);

    /// <summary>3005: the new count, flashed and shrunk into place; at 0 or less the cleared mark takes its place.</summary>
    public void SetEnemyNumber(int count)
    {
        if (m_enemyNumber.IsGone()) return;
        m_enemyNumber!.Text = StringHelper.IntToStr(count);
        m_Destruction?.SetActive(false);
        m_enemyNumber.GameObject.SetActive(true);
        var group = m_enemyNumber.GameObject.GetComponent<CanvasGroup>();
        // the count travels with its own tween, so a later event cannot change what this one ends with
        m_OnCountFaded ??= CountFaded;
        UtilsUI.LerpGradients(0.4f, 1f, group, 0.1f, m_OnCountFaded, BoxedCount(count));
        UtilsUI.LerpSize(1.3f, 1f, m_enemyNumber.Transform, 0.3f, null, null);
    }

    private UtilsUICall? m_OnCountFaded;
    // PERF: the counts a level shows are few and small: one box each, made once
    private static readonly object?[] s_CountBoxes = new object?[64];

    /// <summary>
    /// Makes the enemy counts' texts and boxes up to <paramref name="upTo"/> ahead of a level's fight, so a death's
    /// new count shows without making either.
    /// </summary>
    public static void WarmCounts(int upTo)
    {
        for (int i = 0; i <= upTo && i < s_CountBoxes.Length; i++)
        {
            BoxedCount(i);
            StringHelper.IntToStr(i);
        }
    }

    private static object BoxedCount(int count)
    {
        if ((uint)count >= (uint)s_CountBoxes.Length) return count;
        return s_CountBoxes[count] ??= count;
    }

    private void CountFaded(object? usedata)
    {
        if (usedata is int count && count <= 0)
        {
            m_Destruction?.SetActive(true);
            m_enemyNumber?.GameObject.SetActive(false);
        }
        if (m_Destruction.IsAlive()) UtilsUI.LerpSize(1.3f, 1f, m_Destruction!.Transform, 0.3f, null, null);
    }

    /// <summary>3006: the new money total; the coin bounces up to 0.9.</summary>
    public void SetMoney(int money)
    {
        GameObjectUtil.SetText(m_money, GameUtil.ToMoneyString(money));
        if (m_moneyicon.IsAlive()) UtilsUI.LerpSize(0.5f, 0.9f, m_moneyicon!.Transform, 0.3f, null, null);
    }

    public void TapToStarthandle()
    {
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.TapToStart);
        m_tapToStart?.GameObject.SetActive(false);
    }

    public void Shophandle()
    {
        m_reddot?.SetActive(false);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.Shop);
    }

    public override void OnPointerDownDelegate(PointerEventData data)
    {
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.DragToMove);
        m_dragToMove?.GameObject.SetActive(false);
    }

    protected override void OnClose()
    {
        CleanUp();
        if (m_shop.IsAlive()) UtilsUI.RemoveLoopObject(m_shop!.GameObject, false);
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
        if (ReferenceEquals(GameLogic.UIGameMainUI, this)) GameLogic.UIGameMainUI = null;
    }

    protected override void OnBeforDestroy()
    {
        m_tapToStart?.OnClick.RemoveAllListeners();
        m_shop?.OnClick.RemoveAllListeners();
        if (entry != null)
        {
            entry.Callback.RemoveAllListeners();
            trigger?.Triggers.Remove(entry);
            entry = null;
        }
        var bus = GameEntry.Event?.CommonEvent;
        if (bus != null)
        {
            if (m_OnEnemyNumber != null) bus.RemoveNumberListener(CommonEventId.EnemyNumber, m_OnEnemyNumber);
            if (m_OnMoney != null) bus.RemoveNumberListener(CommonEventId.Money, m_OnMoney);
        }
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }
}

/// <summary>The main screen's stand-in pictures, drawn in code once and shared.</summary>
internal static class MainScreenArt
{
    private static Sprite? s_Coin, s_RedDot, s_Cleared, s_Ring, s_Disc;
    private static Sprite[]? s_Kinds;

    public static Sprite Coin => s_Coin ??= StoreArt.Make(StoreArt.Coin, new Color(0.95f, 0.78f, 0.2f));
    public static Sprite RedDot => s_RedDot ??= StoreArt.Make(StoreArt.Coin, new Color(0.92f, 0.15f, 0.15f));
    public static Sprite Cleared => s_Cleared ??= StoreArt.Make(StoreArt.Cross, new Color(0.3f, 0.85f, 0.35f));
    public static Sprite Disc => s_Disc ??= Draw(static (r) => r <= 31f);
    /// <summary>The joystick's ring: a round band with a faint fill.</summary>
    public static Sprite Ring => s_Ring ??= Draw(static (r) => r <= 31f, static (r) => r >= 26f ? 1f : 0.35f);

    /// <summary>0 ordinary (a red target), 1 golden level (a gold bar), 2 hostage task (a figure).</summary>
    public static Sprite[] LevelKindIcons() => s_Kinds ??= new[]
    {
        StoreArt.Make(StoreArt.Coin, new Color(0.9f, 0.3f, 0.25f)),
        StoreArt.Make(StoreArt.Diamond, new Color(1f, 0.8f, 0.15f)),
        StoreArt.Make(StoreArt.Figure, new Color(0.4f, 0.75f, 0.95f)),
    };

    /// <summary>A 64 x 64 white shape by distance from the centre; <paramref name="alpha"/> shades inside it.</summary>
    private static Sprite Draw(Func<float, bool> inside, Func<float, float>? alpha = null)
    {
        const int n = 64;
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                float a = inside(r) ? alpha?.Invoke(r) ?? 1f : 0f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
    }
}
