using Engine;

namespace Kalmir;

/// <summary>
/// The main in-level screen: the count of enemies (or hostages) left, the money, the tap-to-start prompt, the shop
/// button and the drag-to-move hint, each shown by the flag bits the level hands over; the count follows 3005.
/// </summary>
public sealed class UIGameMainUI : UIFormBase
{
    public Label? lblEnemyNumber;
    public Label? lblMoney;
    public GameObject? TapToStart;
    public GameObject? DragToMove;
    public GameObject? ShopBut;
    public GameObject? EnemyPanel;
    public GameObject? MoneyPanel;

    public ulong Flags { get; private set; }
    public int Count { get; private set; }
    public int Money { get; private set; }

    private CommonEvent.OnActionHandler? m_OnEnemyNumber;

    protected override void OnInit(object? userData)
    {
        m_OnEnemyNumber = OnEnemyNumber;
        lblEnemyNumber ??= Find<Label>("EnemyPanel/Count");
        lblMoney ??= Find<Label>("MoneyPanel/Money");
        TapToStart ??= Transform.FindDeep("TapToStart")?.GameObject;
        DragToMove ??= Transform.FindDeep("DragToMove")?.GameObject;
        ShopBut ??= Transform.FindDeep("ShopBut")?.GameObject;
        EnemyPanel ??= Transform.FindDeep("EnemyPanel")?.GameObject;
        MoneyPanel ??= Transform.FindDeep("MoneyPanel")?.GameObject;
        var tap = TapToStart?.GetComponent<Button>();
        if (tap != null) tap.OnClick.AddListener(() => GameEntry.Event.CommonEvent.Dispatch(CommonEventId.TapToStart));
        var shop = ShopBut?.GetComponent<Button>();
        if (shop != null) shop.OnClick.AddListener(() => GameEntry.Event.CommonEvent.Dispatch(CommonEventId.Shop));
    }

    private T? Find<T>(string path) where T : class => Transform.Find(path)?.GetComponent<T>();

    protected override void OnOpen(object? userData)
    {
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.EnemyNumber, m_OnEnemyNumber!);
        if (userData is BaseParams bag) UpdateView(bag);
        // the joystick comes with this screen: when play has already started it is switched on now
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsAlive() && GameLogic.GameState == MyCommonEnum.GameState.InTheGame) joystick!.SetActive(true);
    }

    protected override void OnClose()
    {
        GameEntry.Event.CommonEvent.RemoveEventListener(CommonEventId.EnemyNumber, m_OnEnemyNumber!);
        if (ReferenceEquals(GameLogic.UIGameMainUI, this)) GameLogic.UIGameMainUI = null;
    }

    /// <summary>Shows the parts the flag bits name, with the count and the money.</summary>
    public void UpdateView(BaseParams bag)
    {
        Flags = bag.ULongParam1;
        Count = bag.IntParam1;
        Money = bag.IntParam2;
        EnemyPanel?.SetActive((Flags & GameLevel.EnemyNumberPos) != 0);
        MoneyPanel?.SetActive((Flags & GameLevel.MoneyPos) != 0);
        TapToStart?.SetActive((Flags & GameLevel.TapToStartFlag) != 0);
        ShopBut?.SetActive((Flags & (GameLevel.ShopFlag | GameLevel.LevelShopFlag)) != 0);
        DragToMove?.SetActive((Flags & GameLevel.DragToMoveFlag) != 0);
        if (lblEnemyNumber != null) lblEnemyNumber.Text = Count.ToString();
        if (lblMoney != null) lblMoney.Text = Money.ToString();
    }

    public void CloseShopBut() => ShopBut?.SetActive(false);

    private void OnEnemyNumber(object? userData)
    {
        if (userData is not int count) return;
        Count = count;
        if (lblEnemyNumber != null) lblEnemyNumber.Text = count.ToString();
    }
}
