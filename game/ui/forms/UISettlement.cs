/*
 * Plays the closing sequence of a won task as a chain of callbacks. OnOpen resets the screen, lays
 * out the strip and the two cards and starts the stamp; the stamp leads to the coins, the coins to
 * AfterPayment, FlyCard and CardLanded. From there the chain goes to Finish, or at the fifth place
 * through Promote, CutTheCard and DealCard to Finish. Each link carries the value m_Opening had
 * when it began and gives up if that has changed, so a late animation cannot touch a newer
 * opening. Money is the exception: a coin under way still pays after the screen closes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The settlement (form 20009), the last screen of a won task: a strip of five places, the won contract lying on the
/// next one, the current and next region. The won card is stamped, the task's award is paid coin by coin and the card
/// flies into its place; the fifth place of a group adds the promotion and the stack of five contracts. GO (shown
/// only once all is paid) raises 3016. Payload: IntParam1 the place (1 to 5), IntParam2 the places (5), IntParam3 the
/// map id, IntParam4 the award, IntParam5 the boss index.
/// The content has no drawn art: a "picture" here is the plate colour an image takes.
/// </summary>
public sealed class UISettlement : UIFormBase
{
    /// <summary>Coins per payment.</summary>
    public const int CoinCount = 6;

    public Button? m_GO;
    public Image? m_RegionIconL;
    public Image? m_RegionIconR;
    public RectTransform? m_UntilPos;
    public RectTransform? m_CutCards;
    public RectTransform? m_ProcessPos;
    /// <summary>
    /// While the award is paid, index 0 is the next contract (the template) and index 1 the won
    /// one; CutTheCard refills the list with the stack of five.
    /// </summary>
    public List<SettlementItem> m_CutCardsCount = new();
    public RectTransform[] m_LevelIcons = [];
    public Color[] BossName = [];
    public Color m_Sealfront = new(0.8f, 0.2f, 0.2f);
    public Color m_Sealback = new(0.9f, 0.1f, 0.1f);
    public Color[] m_SenceIcon = [];
    public Color[] m_BossBigIcon = [];
    public RectTransform? m_CardAnimpos;
    public RectTransform? m_IconAnimpos;
    public RectTransform? m_IconAnimInitpos;
    /// <summary>
    /// Resting position of the card block, taken once in OnInit and put back by InitUI and
    /// CutTheCard, because CardLanded flies the block away.
    /// </summary>
    public Vector3? _CardAnimposstr;
    public Color m_hostageicon = Color.White;
    public Color m_hostagewhiteBG = Color.White;
    public Color m_hostageblueBG = new(0.3f, 0.5f, 0.9f);
    public int m_Reward;
    /// <summary>
    /// Counted from 1; Fill gets it less 1 as an index into the boss pictures and names.
    /// </summary>
    public int m_HeadbigIndex;
    /// <summary>
    /// Counted from 1, unlike m_SenceIndex, which OnOpen turns into an index from 0.
    /// </summary>
    public int m_LevelIndex = -1;
    public int m_SenceIndex = -1;
    public int m_LevelIconInterval = 60;
    /// <summary>
    /// Width of the strip without its places. InitUI reads it before InstanceUIView widens the
    /// strip, and OnClose restores it so that the width does not grow from one opening to the next.
    /// </summary>
    public float m_offsetWidth = -1f;
    /// <summary>
    /// Position of the card template, saved with its size in InstanceUIView before anything moves
    /// and restored in OnClose.
    /// </summary>
    public Vector3 m_original;
    public Vector2 m_originalSize;
    public Image? m_MoneyAnim;
    public RectTransform? m_MoneyMountPos;
    public RectTransform? m_MoneyEndPos;
    public RectTransform? m_MoneyStartPos;

    /// <summary>
    /// Number of the current opening, raised by both OnOpen and OnClose; callbacks compare their
    /// own copy with it to see whether they are stale.
    /// </summary>
    private int m_Opening;
    private int m_Paid;

    /// <summary>Money the payment of the latest opening has paid so far.</summary>
    public int PaidThisOpening => m_Paid;

    /// <summary>True once the sequence of the latest opening has ended and GO shows.</summary>
    public bool IsSequenceDone { get; private set; }

    protected override void OnInit(object? userData)
    {
        // This object is only the pattern for the coins; CoinRoutine copies it and switches the
        // copy on.
        m_MoneyAnim?.GameObject.SetActive(false);
        GameUtil.AddListener(m_GO, OnGoClick);
        if (m_CardAnimpos != null) _CardAnimposstr = m_CardAnimpos.Position;
    }

    private void OnGoClick()
    {
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.OnGo);
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_Settlement);
    }

    protected override void OnOpen(object? userData)
    {
        // Raised before anything is reset, so callbacks left from the previous opening are already
        // stale when the new layout is built.
        m_Opening++;
        m_Paid = 0;
        IsSequenceDone = false;
        var bag = userData as BaseParams;
        m_LevelIndex = bag?.IntParam1 ?? 1;
        m_SenceIndex = (bag?.IntParam3 ?? 1) - 1;
        m_Reward = bag?.IntParam4 ?? 0;
        m_HeadbigIndex = bag?.IntParam5 ?? 1;
        InitUI();
        // Without a payload the count is -1, which sets the region pictures and leaves the strip
        // and cards unbuilt.
        InstanceUIView(bag?.IntParam2 ?? -1);
    }

    public void InitUI()
    {
        // Leaves only the template card, which InstanceUIView copies again.
        if (m_CutCards != null) DestroyRootzeroAfter(m_CutCards.Transform);
        if (m_CardAnimpos != null)
        {
            m_CardAnimpos.GameObject.SetActive(true);
            if (m_CardAnimpos.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
            if (_CardAnimposstr is { } home) m_CardAnimpos.Position = home;
            m_CardAnimpos.LocalScale = Vector3.One;
        }
        m_IconAnimpos?.GameObject.SetActive(false);
        m_GO?.GameObject.SetActive(false);
        if (m_UntilPos != null)
        {
            m_UntilPos.LocalScale = Vector3.One;
            m_offsetWidth = m_UntilPos.SizeDelta.X;
        }
        m_CutCardsCount.Clear();
    }

    public void InstanceUIView(int LevelCount)
    {
        int n = m_SenceIcon.Length;
        if (m_SenceIndex < 0)
        {
            SetPicture(m_RegionIconL, UIDeath.Pick(m_SenceIcon, 0));
            SetPicture(m_RegionIconR, UIDeath.Pick(m_SenceIcon, 1));
        }
        else if (n > 0)
        {
            SetPicture(m_RegionIconL, UIDeath.Pick(m_SenceIcon, m_SenceIndex));
            // The region after the last is the first: with 4 pictures, index 3 is followed by 0.
            SetPicture(m_RegionIconR, UIDeath.Pick(m_SenceIcon, (m_SenceIndex + 1) % n));
        }
        if (LevelCount < 0 || m_ProcessPos == null || m_ProcessPos.Transform.ChildCount == 0) return;

        var place0 = (RectTransform)m_ProcessPos.Transform.GetChild(0);
        m_LevelIcons = new RectTransform[LevelCount];
        // The existing child serves as the first place and the others are copies of it; a count of
        // 0 leaves the array empty.
        if (LevelCount > 0) m_LevelIcons[0] = place0;
        for (int j = 1; j < LevelCount; j++) m_LevelIcons[j] = (RectTransform)GameUtil.AddChild(m_ProcessPos, place0.GameObject)!.Transform;
        // Five places at an interval of 60 add 400 to the base width, counting the margin of 100.
        if (m_UntilPos != null) m_UntilPos.SizeDelta = new Vector2(m_offsetWidth + LevelCount * m_LevelIconInterval + 100, m_UntilPos.SizeDelta.Y);
        float b = m_ProcessPos.LocalPosition.X;
        for (int j = 0; j < LevelCount; j++)
        {
            var icon = m_LevelIcons[j];
            var p = icon.LocalPosition;
            // Centres the row on b: five places at 60 apart stand at b - 120, b - 60, b, b + 60
            // and b + 120.
            icon.LocalPosition = new Vector3(b - m_LevelIconInterval * LevelCount * 0.5f + m_LevelIconInterval * 0.5f + j * m_LevelIconInterval, p.Y, 0f);
            // Only the places before the current one are marked done: at place 3 those are indexes
            // 0 and 1. FlyCard marks index 2 when the card gets there.
            ShowPlace(icon, j < m_LevelIndex - 1);
        }

        if (m_CutCards == null || m_CutCards.Transform.ChildCount == 0) return;
        var template = (RectTransform)m_CutCards.Transform.GetChild(0);
        m_original = template.LocalPosition;
        m_originalSize = template.SizeDelta;
        var card0 = template.GameObject.GetComponent<SettlementItem>();
        // The copy is added after the template and so lies over it; it becomes the won card that
        // is stamped and flown away.
        var card1 = GameUtil.AddChild(m_CutCards, template.GameObject)!.GetComponent<SettlementItem>();
        if (card0 == null || card1 == null) return;
        m_CutCardsCount.Add(card0);
        m_CutCardsCount.Add(card1);
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        int task = share?.CurrTask ?? 0;
        var won = GetDTTaskData(task);
        // The kind comes from the task table, while boss, region and award come from the payload.
        Fill(card1, won?.LevelType ?? 0, m_HeadbigIndex - 1, m_SenceIndex, m_Reward);
        ShowNextLevelMessage(card0);
        StartStamp(card1, m_Opening);
    }

    private static void ShowPlace(Transform icon, bool done)
    {
        // The first child is the plain place and is shown in either case; the others are the done
        // marks.
        for (int c = 0; c < icon.ChildCount; c++) icon.GetChild(c).GameObject.SetActive(c == 0 || done);
    }

    private static void SetPicture(Image? image, Color? picture)
    {
        // A null picture leaves the present colour alone.
        if (image != null && picture is { } p) image.Color = p;
    }

    /// <summary>The task row of the id wrapped into the table (past the end to the first task; 0 becomes 1).</summary>
    public static DTTask? GetDTTaskData(int TaskId)
    {
        int rows = default(DTTaskList).GetList().Count;
        // Returning here also keeps the modulo below from dividing by zero.
        if (rows == 0) return null;
        // a negative id (the stack of five below the first tasks) wraps from the end instead of missing the table
        int id = ((TaskId % rows) + rows) % rows;
        if (id == 0) id = 1;
        // With 20 rows, 21 gives row 1, and -1 gives -1 + 20 = row 19.
        return default(DTTaskList).GetEntity(id);
    }

    public void ShowNextLevelMessage(SettlementItem item)
    {
        int task = GameEntry.Data?.UserDataManager.ShareUserData.CurrTask ?? 0;
        var row = GetDTTaskData(task + 1);
        if (row == null) return;
        // Boss ids are turned into indexes by taking off 101, so boss 103 uses picture 2.
        Fill(item, row.Value.LevelType, row.Value.BossId - 101, RegionOf(row.Value.SceneId), row.Value.Award);
    }

    private int RegionOf(int sceneId)
    {
        int n = m_SenceIcon.Length;
        if (n == 0) return -1;
        // Scene ids count from 1 and repeat over the pictures: with 4 of them, scene 4 gives index
        // 3 and scene 5 gives index 0.
        int k = sceneId % n;
        if (k == 0) k = n;
        return k - 1;
    }

    /// <summary>Fills a contract card by the task's kind: hostage or general; other kinds leave it as it is.</summary>
    private void Fill(SettlementItem item, int levelType, int headIndex, int regionIndex, int reward)
    {
        switch ((MyCommonEnum.TaskLevelType)levelType)
        {
            case MyCommonEnum.TaskLevelType.Hostage:
                SetPicture(item.Seal, m_Sealfront);
                SetPicture(item.Head, m_hostageicon);
                SetPicture(item.Senceicon, UIDeath.Pick(m_SenceIcon, regionIndex));
                if (item.Reward != null) item.Reward.Text = reward.ToString(CultureInfo.InvariantCulture);
                SetPicture(item.BG, m_hostageblueBG);
                // A hostage card has one common head picture and no boss, so the name left by an
                // earlier fill is hidden.
                item.SetBossNameOnOff(false);
                item.SetItemColor(MyCommonEnum.TaskLevelType.Hostage);
                break;
            case MyCommonEnum.TaskLevelType.General:
                SetPicture(item.Seal, m_Sealfront);
                SetPicture(item.Head, UIDeath.Pick(m_BossBigIcon, headIndex));
                SetPicture(item.Senceicon, UIDeath.Pick(m_SenceIcon, regionIndex));
                if (item.Reward != null) item.Reward.Text = reward.ToString(CultureInfo.InvariantCulture);
                SetPicture(item.BG, m_hostagewhiteBG);
                // With no name for this index the boss-name image keeps its state; otherwise
                // SetBossName also switches it on again.
                if (UIDeath.Pick(BossName, headIndex) is { } name) item.SetBossName(name);
                item.SetItemColor(MyCommonEnum.TaskLevelType.General);
                break;
        }
    }

    /// <summary>
    /// The seal is found by its position as the card's second child, so the order of children in
    /// the card matters; a card with fewer children gives null.
    /// </summary>
    private static Transform? SealOf(SettlementItem card)
        => card.Transform.ChildCount > 1 ? card.Transform.GetChild(1) : null;

    private void StartStamp(SettlementItem card, int opening)
    {
        var seal = SealOf(card);
        UtilsUI.QuatRotate(seal, Vector3.UnitX, 0.2f, _ =>
        {
            // The screen may have closed or reopened during the turn; stopping here means that
            // neither payment nor statistics are started for a stale card.
            if (opening != m_Opening) return;
            GameEntry.Audio?.PlayAudio(231);
            var start = m_MoneyStartPos != null ? m_MoneyStartPos.Position : Vector3.Zero;
            var end = m_MoneyEndPos != null ? m_MoneyEndPos.Position : Vector3.Zero;
            UIGetMoneyAnim(start, end, CoinCount, () => AfterPayment(card, opening));
        }, null);
    }

    /// <summary>
    /// Pays the award in <paramref name="Count"/> coins: each pays award / Count, the last one the remainder as well,
    /// so together they pay exactly the award. The coins fly after random waits; without a coin template or its
    /// parent the award is paid at once. <paramref name="AnimCALL"/> runs when the last coin is done.
    /// </summary>
    public void UIGetMoneyAnim(Vector3 start, Vector3 end, int Count, BaseAction? AnimCALL)
    {
        // A negative award counts as 0, so the payment never takes money away.
        int amount = Math.Max(0, m_Reward);
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        // Reported once per payment, before the first coin and with the whole amount.
        if (share != null) GameEntry.Statistics?.FinishLevel(share.CurrTask, share.CurrLevelIndex, amount);
        if (Count < 1) Count = 1;
        int opening = m_Opening;
        // The won card; its award label counts down as the coins pay.
        var item = m_CutCardsCount.Count > 1 ? m_CutCardsCount[1] : null;
        if (m_MoneyAnim == null || m_MoneyMountPos == null)
        {
            Pay(amount);
            if (item?.Reward != null) item.Reward.Text = "0";
            AnimCALL?.Invoke();
            return;
        }
        int each = amount / Count;
        var state = new Payment { Remaining = amount, Left = Count, Done = AnimCALL };
        var entry = GameEntry.Instance;
        for (int i = 0; i < Count; i++)
        {
            // An award of 100 in 6 coins gives 16 each: five pay 80 and the last pays 100 - 80 =
            // 20.
            int coinPay = i == Count - 1 ? amount - each * (Count - 1) : each;
            var run = CoinRoutine(start, end, coinPay, Count, state, item, opening);
            // The routine runs on the game entry and not on this form, so closing the form does
            // not stop coins that have yet to pay.
            if (entry.IsAlive()) entry!.StartRoutine(run);
            else while (run.MoveNext()) { }
        }
    }

    /// <summary>
    /// Shared by the coins of one payment, so that they can keep a common countdown and tell which
    /// of them finishes last.
    /// </summary>
    private sealed class Payment
    {
        /// <summary>
        /// Amount still to be shown on the card's label.
        /// </summary>
        public int Remaining;
        /// <summary>
        /// Coins that have not finished; the one that brings it to 0 calls Done.
        /// </summary>
        public int Left;
        /// <summary>
        /// Coins whose random wait is over; it gives each its direction.
        /// </summary>
        public int Started;
        public BaseAction? Done;
    }

    private IEnumerator CoinRoutine(Vector3 start, Vector3 end, int pay, int count, Payment state, SettlementItem? item, int opening)
    {
        yield return new WaitForSeconds(EngineRandom.Range(0.3f, 1.2f));
        // Taken after the wait, so directions follow the order of starting: with 6 coins they are
        // 60 degrees apart, and the third to start goes to 120 degrees.
        float angle = state.Started * (360 / count) * MathF.PI / 180f;
        state.Started++;
        float r = EngineRandom.Range(45f, 120f);
        Transform? coin = null;
        // On a stale opening or with the template gone no picture is made; coin stays null and the
        // routine goes on only to pay.
        if (opening == m_Opening && m_MoneyAnim.IsAlive() && m_MoneyMountPos.IsAlive())
        {
            var go = GameUtil.AddChild(m_MoneyMountPos, m_MoneyAnim!.GameObject)!;
            go.SetActive(true);
            coin = go.Transform;
            coin.Position = start;
        }
        // A point on a circle round the start: at 120 degrees and radius 100 it lies 50 to the
        // left and about 87 up.
        var spot = new Vector3(start.X + r * MathF.Cos(angle), start.Y + r * MathF.Sin(angle), 0f);
        bool arrived = false;
        if (coin != null) UtilsUI.LerpPos(start, spot, coin, 0.1f, _ => arrived = true, null);
        else arrived = true;
        while (!arrived) yield return null;

        // the coin pays when it arrives, even when its picture is gone (the screen closed under it)
        Pay(pay);
        state.Remaining = Math.Max(0, state.Remaining - pay);
        // The label belongs to one opening; a late coin pays but leaves the newer card's number
        // alone.
        if (opening == m_Opening && item.IsAlive() && item!.Reward != null) item.Reward.Text = state.Remaining.ToString(CultureInfo.InvariantCulture);
        GameEntry.Audio?.PlayAudio(217);
        // Checked again before each stage, because CloseMoneyAnim may have destroyed the copy
        // during a wait.
        if (coin.IsAlive())
        {
            bool flown = false;
            UtilsUI.LerpPos(start, end, coin!, 0.2f, _ => flown = true, null);
            while (!flown) yield return null;
            bool shrunk = false;
            if (coin.IsAlive()) UtilsUI.LerpSize(1f, 0f, coin, 0.3f, _ => shrunk = true, null);
            else shrunk = true;
            while (!shrunk) yield return null;
            if (coin.IsAlive()) EngineObject.Destroy(coin!.GameObject);
        }
        state.Left--;
        // Random waits mean that the last coin created need not be the last to finish, so the
        // count decides and not the index.
        if (state.Left == 0 && opening == m_Opening) state.Done?.Invoke();
    }

    private void Pay(int amount)
    {
        // Kept next to the wallet so that PaidThisOpening can report the sum; OnOpen sets it back
        // to 0.
        m_Paid += amount;
        GameEntry.Data?.UserDataManager.AddMoney(amount);
    }

    private void AfterPayment(SettlementItem card, int opening)
    {
        if (opening != m_Opening) return;
        GameEntry.Audio?.PlayAudio(222);
        var seal = SealOf(card);
        // The image on the seal child is preferred, and card.Seal is used only if that child or
        // its image is missing.
        if (seal != null && seal.GameObject.GetComponent<Image>() is { } sealImage) sealImage.Color = m_Sealback;
        else SetPicture(card.Seal, m_Sealback);
        UtilsUI.QuatRotate(seal, Vector3.UnitZ, 0.2f, _ => FlyCard(card, opening), null);
    }

    private void FlyCard(SettlementItem card, int opening)
    {
        if (opening != m_Opening || card.IsGone()) return;
        int place = m_LevelIndex - 1;
        // Place 3 is index 2; a place outside the strip gives null, and the card then lands at
        // once without a flight.
        var icon = place >= 0 && place < m_LevelIcons.Length ? m_LevelIcons[place] : null;
        // Aims at the place's first done mark if it has one, otherwise at the place itself.
        var target = icon != null && icon.ChildCount > 1 ? icon.GetChild(1) : icon;
        // Shrinking and flying run side by side. This callback hides the card and marks the place,
        // while the flight's callback alone carries the sequence on.
        UtilsUI.LerpSize(1f, 0.05f, card.Transform, 0.15f, _ =>
        {
            if (opening != m_Opening) return;
            if (card.IsAlive()) card.GameObject.SetActive(false);
            if (icon.IsAlive()) ShowPlace(icon!, true);
        }, null);
        var image = card.GameObject.GetComponent<Image>();
        if (image != null) UtilsUI.GradientsDestory(image, 0.02f, -1);
        if (target == null)
        {
            CardLanded(opening, null);
            return;
        }
        UtilsUI.LerpPos(card.Transform.Position, target.Position, card.Transform, 0.2f, _ => CardLanded(opening, target), null);
    }

    private void CardLanded(int opening, Transform? target)
    {
        if (opening != m_Opening) return;
        // Only the fifth place goes on to the promotion; the test is against 5 itself and not
        // against the number of places in the payload. Without a target or a card block the
        // sequence ends here as well.
        if (m_LevelIndex != 5 || target == null || m_CardAnimpos == null)
        {
            Finish();
            return;
        }
        GameEntry.Audio?.PlayAudio(222);
        m_GO?.GameObject.SetActive(false);
        var block = m_CardAnimpos;
        // Shrink and fade have no callbacks; the move below decides when Promote runs.
        UtilsUI.LerpSize(1f, 0.05f, block, 0.15f, null, null);
        if (block.GameObject.GetComponent<CanvasGroup>() is { } group) UtilsUI.LerpGradients(1f, 0f, group, 0.1f, null, null);
        UtilsUI.LerpPos(block.Position, target.Position, block, 0.2f, _ => Promote(opening), null);
    }

    private void Promote(int opening)
    {
        if (opening != m_Opening) return;
        m_CardAnimpos?.GameObject.SetActive(false);
        // Without a promotion icon the sequence goes straight to the stack of five.
        if (m_IconAnimpos == null)
        {
            CutTheCard();
            return;
        }
        m_IconAnimpos.GameObject.SetActive(true);
        if (m_IconAnimInitpos != null) m_IconAnimpos.Position = m_IconAnimInitpos.Position;
        // The spin has no end of its own; OnClose takes it off again.
        if (m_IconAnimpos.ChildCount > 0) UtilsUI.LoopRotate(m_IconAnimpos.GetChild(0), 2f);
        // The strip is left shrunken for the rest of the sequence; InitUI and OnClose set its
        // scale back to one.
        if (m_UntilPos != null) UtilsUI.LerpSize(1f, 0.05f, m_UntilPos, 0.15f, null, null);
        var p = m_IconAnimpos.Position;
        // Only x changes: the icon slides level from its starting point to x = 0.
        UtilsUI.LerpPos(p, new Vector3(0f, p.Y, p.Z), m_IconAnimpos, 0.2f, _ =>
        {
            if (opening == m_Opening) CutTheCard();
        }, null);
    }

    /// <summary>The stack of five: the won task's card and the four before it land one after another, then GO.</summary>
    public void CutTheCard()
    {
        int opening = m_Opening;
        // Undoes the shrink, fade and flight from CardLanded, since the stack is dealt inside this
        // block.
        if (m_CardAnimpos != null)
        {
            m_CardAnimpos.GameObject.SetActive(true);
            if (m_CardAnimpos.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
            if (_CardAnimposstr is { } home) m_CardAnimpos.Position = home;
            m_CardAnimpos.LocalScale = Vector3.One;
        }
        if (m_CutCards == null || m_CutCards.ChildCount == 0)
        {
            Finish();
            return;
        }
        // Removes the won card's copy; the list is cleared as well, because it still refers to
        // that card.
        DestroyRootzeroAfter(m_CutCards);
        var template = m_CutCards.GetChild(0);
        m_CutCardsCount.Clear();
        if (template.GameObject.GetComponent<SettlementItem>() is not { } card0)
        {
            Finish();
            return;
        }
        m_CutCardsCount.Add(card0);
        var home0 = template.LocalPosition;
        for (int i = 1; i < 5; i++)
        {
            var copy = GameUtil.AddChild(m_CutCards, template.GameObject)!;
            // The four copies wait 100 units above the template and fully transparent, ready for
            // DealCard to drop them in.
            copy.Transform.LocalPosition = home0 + new Vector3(0f, 100f, 0f);
            if (copy.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0f;
            m_CutCardsCount.Add(copy.GetComponent<SettlementItem>()!);
        }
        int task = GameEntry.Data?.UserDataManager.ShareUserData.CurrTask ?? 0;
        for (int i = 0; i < 5; i++)
        {
            // Card 0 shows the won task and the others count back: task 12 gives 12, 11, 10, 9 and
            // 8. Ids of 0 or below are wrapped by GetDTTaskData.
            var row = GetDTTaskData(task - i);
            if (row == null) continue;
            Fill(m_CutCardsCount[i], row.Value.LevelType, row.Value.BossId - 101, m_SenceIndex, row.Value.Award);
        }
        // Dealing starts at 1 because the template already lies where the others are to land.
        DealCard(1, opening, template.Position);
    }

    /// <summary>
    /// Deals one card and calls itself for the next when that one lands; running past the end of
    /// the list finishes the sequence.
    /// </summary>
    private void DealCard(int i, int opening, Vector3 onto)
    {
        if (opening != m_Opening) return;
        if (i >= m_CutCardsCount.Count)
        {
            Finish();
            return;
        }
        GameEntry.Audio?.PlayAudio(207);
        var card = m_CutCardsCount[i];
        // A destroyed card is skipped, so that the chain still reaches Finish.
        if (card.IsGone())
        {
            DealCard(i + 1, opening, onto);
            return;
        }
        if (card.GameObject.GetComponent<CanvasGroup>() is { } g) UtilsUI.LerpGradients(0f, 1f, g, 0.3f, null, null);
        UtilsUI.LerpPos(card.Transform.Position, onto, card.Transform, 0.3f, _ => DealCard(i + 1, opening, onto), null);
    }

    private void Finish()
    {
        // Reached by both the short and the long ending, and the only step that shows GO.
        IsSequenceDone = true;
        m_GO?.GameObject.SetActive(true);
    }

    /// <summary>Destroys every child of <paramref name="parent"/> but the first, at once.</summary>
    public static void DestroyRootzeroAfter(Transform? parent)
    {
        if (parent == null) return;
        // Goes backwards because immediate destruction shifts the later children down; index 0
        // stays, as it is the template for new copies.
        for (int i = parent.ChildCount - 1; i >= 1; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
    }

    public void CloseMoneyAnim()
    {
        if (m_MoneyMountPos == null) return;
        var t = m_MoneyMountPos.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).GameObject;
            // The coin template may itself lie under the mount and has to survive for the next
            // opening.
            if (m_MoneyAnim != null && go == m_MoneyAnim.GameObject) continue;
            EngineObject.DestroyImmediate(go);
        }
    }

    protected override void OnClose()
    {
        // Makes the pending callbacks stale before their objects are taken down; coin routines
        // still pay what they owe.
        m_Opening++;
        CloseMoneyAnim();
        if (m_UntilPos != null)
        {
            m_UntilPos.SizeDelta = new Vector2(m_offsetWidth, m_UntilPos.SizeDelta.Y);
            m_UntilPos.LocalScale = Vector3.One;
        }
        if (m_IconAnimpos != null && m_IconAnimpos.ChildCount > 0)
        {
            // every occurrence goes, so a later opening's spin runs alone at its own speed
            var spinner = m_IconAnimpos.GetChild(0).GameObject;
            while (UtilsUI.RemoveLoopObject(spinner, false)) { }
        }
        DestroyRootzeroAfter(m_ProcessPos);
        // The screen can close at any point of the sequence, so the template's place, size, scale,
        // visibility and opacity are put back for the next opening to copy.
        if (m_CutCards != null && m_CutCards.ChildCount > 0 && m_CutCards.GetChild(0) is RectTransform template)
        {
            template.LocalPosition = m_original;
            template.SizeDelta = m_originalSize;
            template.LocalScale = Vector3.One;
            template.GameObject.SetActive(true);
            if (template.GameObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
        }
        DestroyRootzeroAfter(m_CutCards);
        m_CutCardsCount.Clear();
    }

    protected override void OnBeforDestroy()
    {
        m_GO?.OnClick.RemoveAllListeners();
    }
}
