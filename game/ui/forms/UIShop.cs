/*
 * Runs the skin shop from first binding to purchase. OnInit collects the tiles and builds the
 * preview stage, OnOpen connects the tap delegate, and SetData pairs jobs with tiles, so it needs
 * both to have run before it. A tap travels from StopItem.Play through m_UpdateWaresView to
 * UpdateWaresViewHandle, which moves the selection and lets Creatskin swap the character. Buy and
 * Use act on the selected tile and report through CommonEvent. Form and tiles share m_DefaultItem
 * (selected) and m_SceneInUse (in use), which may be two different tiles.
 */
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>A shop tile reports that it was tapped.</summary>
public delegate void UpdateWaresView(StopItem item);

/// <summary>
/// The skin shop: a tile per job, the selected job's model on a stage seen by a preview camera into a render
/// texture, its weapon picture and price, and buttons to buy it, play with it or leave. Purchases and choices go to
/// the level as 3019 and 3020; the shop reads the ownership back after a purchase.
/// </summary>
public sealed class UIShop : UIFormBase
{
    /// <summary>Position of the preview stage, far from any level.</summary>
    public static readonly Vector3 StagePosition = new(-1000f, 0f, 0f);
    public const int PreviewSize = 512;

    public Label? txt_jobName;
    public Label? m_money;
    public Button? m_Exit;
    public Button? m_buy;
    public Button? m_play;
    public Button? m_ActionSkin;
    public GameObject? m_Content;
    /// <summary>
    /// In child order of m_Content; SetData gives entry i the job at position i of the job list.
    /// </summary>
    public List<StopItem> m_items = new();
    /// <summary>
    /// The selected tile, on which Buy and Use act; while it is null both return without doing
    /// anything.
    /// </summary>
    public StopItem? m_DefaultItem;
    /// <summary>
    /// The tile of the job in use. StopItem.SetSelect compares itself with this by reference to
    /// pick the in-use frame.
    /// </summary>
    public StopItem? m_SceneInUse;
    public Sprite? SelectYesBuy, Select, SelectNoBuy, SelectYesPlay;
    public Sprite? BuyBG, NoBuyBG;
    /// <summary>
    /// Indexed by job id minus one, like m_skinknife.
    /// </summary>
    public Sprite[] m_skinimg = Array.Empty<Sprite>();
    public Sprite[] m_skinknife = Array.Empty<Sprite>();
    public List<int> m_PurchasedItem = new();
    public Image? m_ExhibitionView;
    public GameObject? m_skinModelPos;
    public GameObject? Camera;
    public Label? m_moneyText;
    public List<UIDataManager.JobListItem> m_jobList = new();
    public int ItemIndex;
    public UpdateWaresView? m_UpdateWaresView;
    public RoleCtrl? m_RoleCtrl;
    /// <summary>
    /// True while a requested character has not arrived. The name starts with a full-width letter,
    /// so a search for a plain "m_IsLoad" misses it.
    /// </summary>
    public bool ｍ_IsLoad;
    public RawImage? m_RawImage;

    private GameObject? m_Stage;
    private RenderTexture? m_Target;
    /// <summary>
    /// Lets a character that arrives after closing be recognised and handed back.
    /// </summary>
    private bool m_Open;

    /// <summary>The stage copy the preview camera and the model stand on.</summary>
    public GameObject? Stage => m_Stage;

    protected override void OnInit(object? userData)
    {
        // Each lookup by name runs only where the field is still null, so a reference assigned
        // beforehand is kept.
        txt_jobName ??= Find<Label>("JobName");
        m_money ??= Find<Label>("Money");
        m_Exit ??= Find<Button>("Exit");
        m_buy ??= Find<Button>("Buy");
        m_play ??= Find<Button>("Play");
        m_ActionSkin ??= Find<Button>("Use");
        m_Content ??= Transform.FindDeep("Content")?.GameObject;
        m_ExhibitionView ??= Find<Image>("Weapon");
        m_moneyText ??= Find<Label>("Price");
        m_RawImage ??= Find<RawImage>("Preview");
        Camera ??= Transform.FindDeep("Camera")?.GameObject;
        SelectYesBuy ??= StoreArt.Make(StoreArt.Framed, new Color(0.3f, 0.75f, 0.35f));
        Select ??= StoreArt.Make(StoreArt.Framed, new Color(1f, 0.85f, 0.2f));
        SelectNoBuy ??= StoreArt.Make(StoreArt.Framed, new Color(0.45f, 0.45f, 0.5f));
        SelectYesPlay ??= StoreArt.Make(StoreArt.Framed, new Color(0.3f, 0.6f, 1f));
        BuyBG ??= StoreArt.Make(StoreArt.Plain, new Color(0.2f, 0.32f, 0.25f));
        NoBuyBG ??= StoreArt.Make(StoreArt.Plain, new Color(0.18f, 0.18f, 0.22f));
        // At least one, so an empty job table still yields one card and one weapon picture.
        int jobs = Math.Max(1, default(DTJobList).GetList().Count);
        if (m_skinimg.Length == 0) m_skinimg = StoreArt.JobCards(jobs);
        if (m_skinknife.Length == 0) m_skinknife = StoreArt.JobWeapons(jobs);

        // Emptied first so that a repeated init doesn't list the tiles twice.
        m_items.Clear();
        if (m_Content != null)
        {
            var tiles = m_Content.Transform;
            for (int i = 0; i < tiles.ChildCount; i++)
            {
                var tile = tiles.GetChild(i).GetComponent<StopItem>();
                // Children without a StopItem are skipped, so an index in m_items can differ from
                // the child index.
                if (tile == null) continue;
                tile.Init(this);
                m_items.Add(tile);
            }
        }
        m_DefaultItem = null;

        if (Camera != null)
        {
            m_Stage = GameObject.Instantiate(Camera, Transform, false);
            m_Stage.Name = "CameraStage";
            m_Stage.Transform.Position = StagePosition;
            m_Stage.SetActive(true);
            // The model stands on the stage's first child, or on the stage itself when it has no
            // children.
            m_skinModelPos = m_Stage.Transform.ChildCount > 0 ? m_Stage.Transform.GetChild(0).GameObject : m_Stage;
            // As a type argument, Camera means the engine component, not the field of the same
            // name.
            var eye = m_Stage.GetComponentInChildren<Camera>(true);
            if (eye != null)
            {
                // The preview camera draws into this texture and the raw image shows it; both must
                // refer to the same one.
                m_Target = new RenderTexture(PreviewSize, PreviewSize);
                eye.TargetTexture = m_Target;
                if (m_RawImage != null) m_RawImage.RenderTexture = m_Target;
            }
        }

        GameUtil.AddListener(m_Exit, CloseShop);
        // Play only closes: ShowButton offers it for the job already in use, so there is no choice
        // left to report.
        GameUtil.AddListener(m_play, CloseShop);
        GameUtil.AddListener(m_ActionSkin, Use);
        GameUtil.AddListener(m_buy, Buy);
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.GetComponent<T>();

    private void CloseShop() => GameEntry.UI.CloseUIForm(UIFormWindowId.UI_Shop);

    protected override void OnOpen(object? userData)
    {
        m_Open = true;
        GameEntry.Statistics?.EnterChooseRole();
        RefreshMoney();
        // Until this is set, StopItem.Play finds a null delegate and a tap does nothing.
        m_UpdateWaresView = UpdateWaresViewHandle;
    }

    private void RefreshMoney()
    {
        if (m_money != null) m_money.Text = GameUtil.ToMoneyString(GameEntry.Data.UserDataManager.ShareUserData.Money);
    }

    protected override void OnClose()
    {
        m_Open = false;
        CloseSkin();
    }

    protected override void OnBeforDestroy()
    {
        m_Exit?.OnClick.RemoveAllListeners();
        m_buy?.OnClick.RemoveAllListeners();
        CloseSkin();
    }

    /// <summary>
    /// Hands the shown character back and lowers the load flag, so one still on its way fails the
    /// check in Creatskin and is despawned there. A repeated call finds no character and is
    /// harmless.
    /// </summary>
    private void CloseSkin()
    {
        if (m_RoleCtrl != null) GameEntry.Data?.RoleDataManager.DespawnRole(m_RoleCtrl);
        m_RoleCtrl = null;
        ｍ_IsLoad = false;
    }

    /// <summary>Fills the tiles from the job list, selects the job in use and shows its model.</summary>
    public void SetData(List<int> PurchasedItem, int skinid)
    {
        // Kept by reference, not copied, until Buy replaces it with a freshly read list.
        m_PurchasedItem = PurchasedItem;
        ItemIndex = skinid;
        ｍ_IsLoad = false;
        var jobs = GameEntry.Data.UIDataManager.GetJobList(PurchasedItem);
        // The shorter side decides: with 9 jobs and 6 tiles only the first 6 jobs appear; with 4
        // jobs the last 2 tiles are hidden.
        int n = Math.Min(jobs.Count, m_items.Count);
        for (int i = 0; i < n; i++)
        {
            var tile = m_items[i];
            // Job ids count from 1, tile ids and pictures from 0: job 3 gets tile id 2 and picture
            // m_skinimg[2].
            tile.SetData(jobs[i], jobs[i].Id - 1);
            // Child 0 is the frame taken in StopItem.Init; the card picture is child 1.
            var picture = tile.Transform.ChildCount > 1 ? tile.Transform.GetChild(1).GetComponent<Image>() : null;
            if (picture != null) picture.Sprite = At(m_skinimg, jobs[i].Id - 1);
        }
        for (int i = n; i < m_items.Count; i++) m_items[i].GameObject.SetActive(false);
        if (m_ExhibitionView != null) m_ExhibitionView.Sprite = At(m_skinknife, skinid - 1);
        m_SceneInUse = null;
        for (int k = 0; k < n; k++)
        {
            if (jobs[k].Id != skinid) continue;
            var tile = m_items[k];
            m_DefaultItem = tile;
            m_SceneInUse = tile;
            // Must follow the filling loop, because tile.SetData only tells owned from not owned
            // and would overwrite the in-use state.
            tile._State = StopItem.State.IsbuyAndUnchecked;
            tile.SetSelect(skinid);
            ShowPrice(jobs[k].ConversionPrice);
            ShowButton(StopItem.State.IsbuyAndUnchecked);
            break;
        }
        m_jobList = jobs;
        Creatskin(skinid);
    }

    private void ShowPrice(int price)
    {
        if (m_moneyText != null) m_moneyText.Text = GameUtil.ToMoneyString(price);
    }

    /// <summary>
    /// An index outside the array gives null instead of throwing: job id 0 becomes index -1 and so
    /// no picture.
    /// </summary>
    private static Sprite? At(Sprite[] sprites, int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;

    /// <summary>Shows the one button the tile's state offers.</summary>
    public void ShowButton(StopItem.State state)
    {
        m_buy?.GameObject.SetActive(state == StopItem.State.Nobuy);
        m_play?.GameObject.SetActive(state == StopItem.State.IsbuyAndUnchecked);
        m_ActionSkin?.GameObject.SetActive(state == StopItem.State.IsbuyAndNoUnchecked);
    }

    public bool Isbuy(int skinid) => m_PurchasedItem.Contains(skinid);

    /// <summary>A tile was tapped: it becomes the selected one and its job stands on the stage.</summary>
    public void UpdateWaresViewHandle(StopItem item)
    {
        ShowButton(item._State);
        var before = m_DefaultItem;
        // A tile without a job falls back to its zero-based id plus one.
        int job = item.JobListItem?.Id ?? item.Id + 1;
        // The previous tile is given the new job's id, so it no longer matches and drops back to
        // its in-use, owned or not-owned frame. When the same tile is tapped again, both calls
        // pick the selected frame.
        before?.SetSelect(job);
        item.SetSelect(job);
        m_DefaultItem = item;
        if (m_ExhibitionView != null) m_ExhibitionView.Sprite = At(m_skinknife, item.Id);
        ShowPrice(item.JobListItem?.ConversionPrice ?? 0);
        Creatskin(item.Id + 1);
    }

    /// <summary>Puts job <paramref name="id"/>'s character on the stage; a character of the same role stays.</summary>
    public void Creatskin(int id)
    {
        bool owned = Isbuy(id);
        // This only hides the buy button; showing it is left to ShowButton.
        if (m_buy != null && owned) m_buy.GameObject.SetActive(false);
        var row = default(DTJobList).GetEntity(id);
        if (!row.HasValue)
        {
            Engine.Log.Error("the shop has no job row " + id, this);
            return;
        }
        var record = RoleInfoMainPlayer.CreatePreview(row.Value);
        GameObjectUtil.SetText(txt_jobName, record.NickName);
        int actionType = record.EquipmentInfo is MainPlayerEquipmentInfo info ? (int)info.RoleActionType : -1;
        if (m_RoleCtrl == null)
        {
            // While the flag stands no second character is requested; the callback, CloseSkin and
            // SetData lower it.
            if (ｍ_IsLoad) return;
            // Raised before the request, since a callback that ran at once would otherwise find it
            // false and despawn its character.
            ｍ_IsLoad = true;
            GameEntry.Data.RoleDataManager.CreatePlayerByRoleId(record.RoldId, role =>
            {
                // The answer may come after the form was destroyed or closed, the load was called
                // off, or another character took the stage. The newcomer is then despawned, as
                // nothing here would hold it.
                if (this.IsGone() || !m_Open || !ｍ_IsLoad || m_RoleCtrl != null)
                {
                    GameEntry.Data?.RoleDataManager.DespawnRole(role);
                    return;
                }
                ｍ_IsLoad = false;
                m_RoleCtrl = role;
                Stand(role, record);
            }, actionType);
            return;
        }
        // Jobs that share a role id keep the standing character; the name label has already
        // changed above.
        if (m_RoleCtrl.RoleInfo is RoleInfoMainPlayer shown && shown.RoldId == record.RoldId) return;
        // The existing controller is reused for the new role instead of spawning a second one.
        Stand(m_RoleCtrl, record);
        m_RoleCtrl.Init(record.RoldId, actionType);
        m_RoleCtrl.ReloadSkin();
    }

    private void Stand(RoleCtrl role, RoleInfoMainPlayer record) =>
        SkinShowcase.Stand(role, record, m_skinModelPos != null ? m_skinModelPos.Transform : Transform);

    /// <summary>Buys the selected job when the money suffices; the ownership is read back once the level has applied it.</summary>
    public void Buy()
    {
        var tile = m_DefaultItem;
        if (tile?.JobListItem == null) return;
        int price = tile.JobListItem.ConversionPrice;
        var users = GameEntry.Data.UserDataManager;
        // Money equal to the price is enough: 500 buys a job priced 500, 499 brings up the
        // message.
        if (users.ShareUserData.Money < price)
        {
            GameEntry.UI.ShowMsgTip(GameEntry.Localization.GetLanguageString(SysCode.LackOfMoney) ?? "");
            return;
        }
        var bag = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<BaseParams>() : new BaseParams();
        // A pooled object may still carry values from its last use, so it is cleared before being
        // filled.
        bag.Reset();
        bag.IntParam1 = tile.JobListItem.Id;
        bag.BoolParam1 = true;
        // The ownership is read on the very next step, so the purchase has to be applied before
        // Dispatch returns.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.BuyingSkin, bag);
        // what the level made of it: owned only when the purchase went through
        m_PurchasedItem = users.GetAllUnlockJobId();
        bool owned = Isbuy(tile.JobListItem.Id);
        // Written before SetData, which derives the tile's state, frame and background from this
        // flag.
        tile.JobListItem.Isbuy = owned;
        tile.SetData(tile.JobListItem, tile.Id);
        // SetData has just put the owned or not-owned frame on the tile; this brings back the
        // selected one.
        tile.SetSelect(tile.JobListItem.Id);
        ShowButton(tile._State);
        RefreshMoney();
    }

    /// <summary>Plays with the selected owned job.</summary>
    public void Use()
    {
        var tile = m_DefaultItem;
        if (tile?.JobListItem == null) return;
        int job = tile.JobListItem.Id;
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.CloseTheStore, job);
        var old = m_SceneInUse;
        // The old tile is reset before the new one is set, so when both are the same tile it ends
        // up in use.
        if (old != null) old._State = StopItem.State.IsbuyAndNoUnchecked;
        tile._State = StopItem.State.IsbuyAndUnchecked;
        // Moved before the SetSelect calls, otherwise the old tile would still see itself as in
        // use and keep that frame.
        m_SceneInUse = tile;
        old?.SetSelect(job);
        tile.SetSelect(job);
        ShowButton(StopItem.State.IsbuyAndUnchecked);
    }
}

/// <summary>A tile of the skin shop: its job, its frame and background by state, and the press feedback.</summary>
public sealed class StopItem : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum State
    {
        Nobuy = 0,
        /// <summary>
        /// Owned and in use, the state that offers the play button.
        /// </summary>
        IsbuyAndUnchecked = 1,
        /// <summary>
        /// Owned but not in use, the state that offers the use button.
        /// </summary>
        IsbuyAndNoUnchecked = 2,
    }

    /// <summary>
    /// Zero-based, one less than the job id in m_jobListItem.
    /// </summary>
    public int m_id;
    private State m_State;
    public Image? m_frame;
    public Image? m_BG;
    public UIShop? m_UIStop;
    public UIDataManager.JobListItem? m_jobListItem;
    private Button? m_Button;

    public int Id => m_id;

    public State _State
    {
        get => m_State;
        set => m_State = value;
    }

    public UIDataManager.JobListItem? JobListItem => m_jobListItem;

    public void Init(UIShop uIStop)
    {
        m_UIStop = uIStop;
        m_frame = Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Image>() : null;
        m_BG = GetComponent<Image>();
        m_Button = GetComponent<Button>();
        if (m_Button != null)
        {
            // Cleared first so that a second Init doesn't make one tap fire twice.
            m_Button.OnClick.RemoveAllListeners();
            GameUtil.AddListener(m_Button, Play, true, false);
        }
        Transform.LocalScale = Vector3.One;
    }

    public void SetData(UIDataManager.JobListItem listItem, int id)
    {
        m_jobListItem = listItem;
        m_id = id;
        bool owned = listItem.Isbuy;
        // In use is never decided here; UIShop.SetData and UIShop.Use set that state afterwards.
        m_State = owned ? State.IsbuyAndNoUnchecked : State.Nobuy;
        if (m_frame != null) m_frame.Sprite = owned ? m_UIStop?.SelectYesBuy : m_UIStop?.SelectNoBuy;
        if (m_BG != null) m_BG.Sprite = owned ? m_UIStop?.BuyBG : m_UIStop?.NoBuyBG;
    }

    /// <summary>The frame: selected, in use, owned or not owned.</summary>
    public void SetSelect(int m_Id)
    {
        // The id passed in is a job id counting from 1, not m_id. A tile without frame, shop or
        // job is left as it is.
        if (m_frame == null || m_UIStop == null || m_jobListItem == null) return;
        // Selection outranks in use: the job in use shows the selected frame while it is chosen
        // and the in-use frame once another tile is.
        if (m_jobListItem.Id == m_Id) m_frame.Sprite = m_UIStop.Select;
        else if (ReferenceEquals(m_UIStop.m_SceneInUse, this)) m_frame.Sprite = m_UIStop.SelectYesPlay;
        else m_frame.Sprite = m_jobListItem.Isbuy ? m_UIStop.SelectYesBuy : m_UIStop.SelectNoBuy;
    }

    public void Play() => m_UIStop?.m_UpdateWaresView?.Invoke(this);

    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);

    public void OnPointerUp(PointerEventData eventData)
    {
        // Each step starts from the size where the one before ended: 1.4 to 0.7, 0.7 to 1.25, 1.25
        // to 1. The last callback sets the scale to exactly one.
        UtilsUI.LerpSize(1.4f, 0.7f, Transform, 0.3f, _ =>
            UtilsUI.LerpSize(0.7f, 1.25f, Transform, 0.3f, _ =>
                UtilsUI.LerpSize(1.25f, 1f, Transform, 0.3f, _ => Transform.LocalScale = Vector3.One, null), null), null);
    }

    protected override void OnDestroy() => m_Button?.OnClick.RemoveAllListeners();
}
