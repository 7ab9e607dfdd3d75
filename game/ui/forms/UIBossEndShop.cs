/*
 * Sells up to two props and pays for up to two ads between a won task and its settlement. OnInit
 * wires the lasting listeners, OnOpen resets the screen, and SetData has to follow OnOpen, which
 * hides both cards and rebinds the picture clicks that SetData removes from a side without an
 * offer. A purchase is a round trip: Choose stores the card in m_Data and dispatches PlayDeduct,
 * then PlayDeductCall uses m_Data to find the card to mark. Waiting routines and ad callbacks
 * carry the m_Opening value they started with, so leftovers of an earlier opening can be told
 * apart.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The boss shop (form 20007), shown after a won task: up to two props offered for money (bought through the level:
/// 3010 with the price row's id, answered by 3018), money for up to two rewarded ads, and the continue button that
/// opens the settlement. The opener calls <see cref="SetData"/> with the unlocked props.
/// The content has no drawn art: a card's "picture" is the plate colour its image takes.
/// </summary>
public sealed class UIBossEndShop : UIFormBase
{
    /// <summary>A catalogue card of the asset: the prop it shows and its picture; the rest comes from the offer.</summary>
    public sealed class IconMapping
    {
        /// <summary>
        /// The price row's id, overwritten by SetData with each offer; Choose sends this one, not
        /// PropId, with the purchase.
        /// </summary>
        public int Id;
        /// <summary>
        /// The key that SetData matches against an offer and PlayDeductCall against the bought
        /// card.
        /// </summary>
        public int PropId;
        public Color Sprite = Color.White;
        public int PropertyPrices;
        public string GameName = "";
    }

    /// <summary>Ads that pay per opening.</summary>
    public const int LookADVideoCount = 2;

    /// <summary>Most search steps of <see cref="SetData"/>.</summary>
    public const int MaxSearchSteps = 101;

    /// <summary>
    /// SetData writes id, price and name into these same objects, so a card keeps the values of its
    /// last offer until it is offered again.
    /// </summary>
    public IconMapping[] m_IconMappings = [];
    public Button? m_LookADVideo;
    /// <summary>
    /// Counts paid results of the current opening, not ads started; OnOpen sets it back to 0.
    /// </summary>
    public int CurrentLookADVideoCount;
    public RectTransform? m_LeftNode;
    public RectTransform? m_RightNode;
    public Button? m_ImageLeftButton;
    public Button? m_ImageRightButton;
    public Label? m_RightText;
    public Label? m_LeftText;
    public Button? m_PlayLeftButton;
    public Button? m_PlayRightButton;
    public GameObject? m_PlayRightUnlocked;
    public GameObject? m_PlayLeftUnlocked;
    public Image? m_AnimUpPos;
    public Image? m_AnimUpDown;
    public Button? m_ContinueButton;
    public Label? m_Contine;
    /// <summary>
    /// The plate colour of a side that has no offer.
    /// </summary>
    public Color m_Hope = new(0.35f, 0.35f, 0.4f);
    /// <summary>
    /// The offers on screen by side: index 0 is the left card, index 1 the right. The entries are
    /// the catalogue's own objects, not copies.
    /// </summary>
    public List<IconMapping> IconMappings = new();
    /// <summary>
    /// The card chosen last. The answer to a purchase carries no prop, so this is the link back to
    /// the card; null until something is chosen in this opening.
    /// </summary>
    public IconMapping? m_Data;
    public RectTransform[] AnimLists = [];
    public Image? m_MoneyAnim;
    public RectTransform? m_MoneyMountPos;
    public RectTransform? m_MoneyEndPos;
    /// <summary>
    /// The laid-out positions, recorded once in OnInit because SetData moves the left card to the
    /// centre when it stands alone.
    /// </summary>
    public Vector3 m_LeftNodeInitPos;
    public Vector3 m_RightNodeInitPos;

    /// <summary>Seconds before the continue button shows.</summary>
    public const float ContinueDelay = 3f;

    private Image? m_LImage;
    private Image? m_RImage;
    /// <summary>
    /// Kept so that OnBeforDestroy removes the same delegate that OnInit added.
    /// </summary>
    private CommonEvent.OnActionHandler? m_OnDeduct;
    /// <summary>
    /// Raised by both OnOpen and OnClose. Opening makes it 1, closing 2 and reopening 3, so a
    /// routine started with 1 is stale as soon as the shop closes.
    /// </summary>
    private int m_Opening;

    protected override void OnInit(object? userData)
    {
        if (m_LeftNode != null) m_LeftNodeInitPos = m_LeftNode.LocalPosition;
        if (m_RightNode != null) m_RightNodeInitPos = m_RightNode.LocalPosition;
        m_LImage = m_ImageLeftButton?.Transform.Find("Image")?.GameObject.GetComponent<Image>();
        m_RImage = m_ImageRightButton?.Transform.Find("Image")?.GameObject.GetComponent<Image>();
        if (m_Contine != null) m_Contine.Text = GameEntry.Localization?.GetLanguageString(SysCode.ContinueGame) ?? "";
        m_MoneyAnim?.GameObject.SetActive(false);
        GameUtil.AddListener(m_LookADVideo, LookADVideoHandle);
        GameUtil.AddListener(m_PlayLeftButton, PlayLeftHandle);
        GameUtil.AddListener(m_PlayRightButton, PlayRightHandle);
        GameUtil.AddListener(m_ContinueButton, ContinueButtonHandle, true, false);
        GameEntry.Event?.CommonEvent.AddEventListener(CommonEventId.PlayDeductSuccess, m_OnDeduct ??= PlayDeductCall);
    }

    protected override void OnOpen(object? userData)
    {
        m_Opening++;
        m_Data = null;
        m_LeftNode?.GameObject.SetActive(false);
        m_RightNode?.GameObject.SetActive(false);
        Show(m_LookADVideo, true);
        Show(m_ImageLeftButton, true);
        Show(m_ImageRightButton, true);
        Show(m_PlayLeftButton, true);
        Show(m_PlayRightButton, true);
        m_AnimUpDown?.GameObject.SetActive(true);
        if (m_LImage != null) m_LImage.Color = Color.White;
        if (m_RImage != null) m_RImage.Color = Color.White;
        m_PlayLeftUnlocked?.SetActive(false);
        m_PlayRightUnlocked?.SetActive(false);
        // Bound again at each opening, because SetData, MarkBought and OnClose strip these clicks.
        BindPicture(m_ImageLeftButton, ImageLeftHandle);
        BindPicture(m_ImageRightButton, ImageRightHandle);
        CurrentLookADVideoCount = 0;
        if (m_ContinueButton != null)
        {
            m_ContinueButton.GameObject.SetActive(false);
            m_ContinueButton.Transform.LocalScale = Vector3.One;
        }
        var entry = GameEntry.Instance;
        // The routine runs on the GameEntry instance, not on this form, so it is given the opening
        // number and checks for itself whether the shop is still the same one.
        if (entry.IsAlive()) entry!.StartRoutine(ShowContinue(m_Opening));

        if (m_LookADVideo != null) UtilsUI.UIBeat(0.8f, 1f, m_LookADVideo.Transform, 0.01f, true, 3f, 0.5f);
        if (m_ImageLeftButton?.Transform.Parent is { } lc) UtilsUI.UIBeat(0.8f, 1f, lc, 0.01f, true, 3f, 1.5f);
        if (m_PlayLeftButton != null) UtilsUI.UIBeat(0.8f, 1f, m_PlayLeftButton.Transform, 0.01f, true, 3f, 1.5f);
        if (m_ImageRightButton?.Transform.Parent is { } rc) UtilsUI.UIBeat(0.8f, 1f, rc, 0.01f, true, 3f, 2.5f);
        if (m_PlayRightButton != null) UtilsUI.UIBeat(0.8f, 1f, m_PlayRightButton.Transform, 0.01f, true, 3f, 2.5f);
        if (m_AnimUpDown != null) UtilsUI.LoopRotate(m_AnimUpDown.Transform, 2f);
        if (m_AnimUpPos != null) UtilsUI.LoopRotate(m_AnimUpPos.Transform, 2f);
        PlayTitle();
    }

    /// <summary>
    /// Plays the title in three stages, each started by the end of the one before: entries 0 and 1,
    /// then 2, then 3 and 4. With fewer than five entries nothing is touched.
    /// </summary>
    private void PlayTitle()
    {
        if (AnimLists.Length < 5) return;
        // Read before the animation changes it: entries 1 and 4 both grow to this scale from half
        // a unit below, so 1 means from 0.5 to 1.
        float s = AnimLists[1].LocalScale.Y;
        for (int i = 0; i < 5; i++) AnimLists[i].GameObject.SetActive(false);
        AnimLists[0].GameObject.SetActive(true);
        AnimLists[1].GameObject.SetActive(true);
        UtilsUI.LerpSize(s - 0.5f, s, AnimLists[1], 0.12f, null, null);
        UtilsUI.LerpSize(0.5f, 0.8f, AnimLists[0], 0.12f, _ =>
        {
            // The callback comes after a delay, in which the title's objects may have been
            // destroyed.
            if (AnimLists[2].IsGone()) return;
            AnimLists[2].GameObject.SetActive(true);
            UtilsUI.LerpSize(0.5f, 1f, AnimLists[2], 0.12f, _ =>
            {
                if (AnimLists[3].IsGone() || AnimLists[4].IsGone()) return;
                AnimLists[3].GameObject.SetActive(true);
                AnimLists[4].GameObject.SetActive(true);
                UtilsUI.LerpSize(0.5f, 1f, AnimLists[3], 0.12f, null, null);
                UtilsUI.LerpSize(s - 0.5f, s, AnimLists[4], 0.12f, null, null);
            }, null);
        }, null);
    }

    private IEnumerator ShowContinue(int opening)
    {
        yield return new WaitForSeconds(ContinueDelay);
        // After the wait the shop may have closed, reopened or been destroyed; a reopened shop has
        // its own routine, so this one must not show the button early.
        if (opening != m_Opening || this.IsGone() || !IsOpenInManager || m_ContinueButton.IsGone()) yield break;
        m_ContinueButton!.GameObject.SetActive(true);
        if (UIDeath.FirstChildGraphic(m_ContinueButton.Transform) is { } label)
            UtilsUI.LerpColor(label, new Color(1f, 1f, 1f, 0.3f), new Color(1f, 1f, 1f, 0.6f), 0.06f);
    }

    private static void Show(Component? c, bool on) => c?.GameObject.SetActive(on);

    /// <summary>
    /// Clears the button before adding, so repeated openings do not stack handlers and one click
    /// does not buy twice.
    /// </summary>
    private static void BindPicture(Button? b, BaseAction call)
    {
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        GameUtil.AddListener(b, call, true, false);
    }

    /// <summary>
    /// Picks and shows the offers: the next offer again and again, each prop excluded once offered, until two are
    /// found, none is left or <see cref="MaxSearchSteps"/> steps have run. An offer takes one catalogue card of its
    /// prop (the first), so the two cards never show the same prop.
    /// </summary>
    public void SetData(List<int>? ConstPropids)
    {
        // A copy, because the search adds to it and the caller's list must stay as it was.
        var exclusion = ConstPropids != null ? new List<int>(ConstPropids) : new List<int>();
        IconMappings.Clear();
        for (int step = 0; step < MaxSearchSteps && IconMappings.Count < 2; step++)
        {
            // Null when no offer is left and also when there is no data component; both end the
            // search.
            var offer = GameEntry.Data?.UIDataManager.GetPropPush(exclusion);
            if (offer == null) break;
            for (int i = 0; i < m_IconMappings.Length; i++)
            {
                var card = m_IconMappings[i];
                // Catalogue entries may be null. A prop without a card fills no side, but it still
                // uses up a step.
                if (card == null || card.PropId != offer.PropId) continue;
                card.PropertyPrices = offer.PropertyPrices;
                card.Id = offer.Id;
                card.GameName = offer.GameName ?? "";
                IconMappings.Add(card);
                break;
            }
            // Excluded even when no card matched; otherwise the same prop could come back at every
            // step until the step limit. If the first offer has no card, the second step moves on
            // to another prop.
            exclusion.Add(offer.PropId);
        }

        // Undoes the centring that an earlier single offer may have left.
        if (m_LeftNode != null) m_LeftNode.LocalPosition = m_LeftNodeInitPos;
        if (m_RightNode != null) m_RightNode.LocalPosition = m_RightNodeInitPos;
        // With nothing to sell, both cards show as plain plates: no buy buttons, no picture
        // clicks, no names.
        if (IconMappings.Count == 0)
        {
            m_LeftNode?.GameObject.SetActive(true);
            m_RightNode?.GameObject.SetActive(true);
            Show(m_PlayLeftButton, false);
            Show(m_PlayRightButton, false);
            if (m_LImage != null) m_LImage.Color = m_Hope;
            if (m_RImage != null) m_RImage.Color = m_Hope;
            m_ImageLeftButton?.OnClick.RemoveAllListeners();
            m_ImageRightButton?.OnClick.RemoveAllListeners();
            if (m_LeftText != null) m_LeftText.Text = "";
            if (m_RightText != null) m_RightText.Text = "";
            return;
        }
        m_LeftNode?.GameObject.SetActive(true);
        FillCard(IconMappings[0], m_PlayLeftButton, m_LImage, m_LeftText);
        // A single offer takes the centre. The right node is not hidden here; it is still hidden
        // from OnOpen.
        if (IconMappings.Count == 1)
        {
            if (m_LeftNode != null) m_LeftNode.LocalPosition = Vector3.Zero;
            Show(m_PlayRightButton, false);
            if (m_RImage != null) m_RImage.Color = m_Hope;
            m_ImageRightButton?.OnClick.RemoveAllListeners();
            return;
        }
        m_RightNode?.GameObject.SetActive(true);
        FillCard(IconMappings[1], m_PlayRightButton, m_RImage, m_RightText);
    }

    /// <summary>
    /// Writes the offer into one side's widgets, skipping those that are missing. The price label
    /// is looked up as the buy button's child "Text".
    /// </summary>
    private static void FillCard(IconMapping offer, Button? buy, Image? picture, Label? name)
    {
        if (buy?.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } price)
            price.Text = offer.PropertyPrices.ToString(CultureInfo.InvariantCulture);
        if (picture != null) picture.Color = offer.Sprite;
        if (name != null) name.Text = offer.GameName;
    }

    public void ImageLeftHandle() => Choose(0);
    public void PlayLeftHandle() => Choose(0);
    public void ImageRightHandle() => Choose(1);
    public void PlayRightHandle() => Choose(1);

    private void Choose(int side)
    {
        // A side without an offer ignores the click.
        if (side >= IconMappings.Count) return;
        // Set before the dispatch, so an answer raised during it already finds the chosen card.
        // Nothing is marked as bought until that answer comes.
        m_Data = IconMappings[side];
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.PlayDeduct, m_Data.Id);
    }

    /// <summary>The level's answer to a purchase: not enough money shows a tip; a purchase marks its card bought.</summary>
    public void PlayDeductCall(object? Data)
    {
        // an answer while the shop is closed belongs to no offer on screen
        if (!IsOpenInManager) return;
        // Anything but a boxed true counts as a refusal, null included.
        if (Data is not true)
        {
            GameEntry.UI?.ShowMsgTip(GameEntry.Localization?.GetLanguageString(SysCode.LackOfMoney) ?? "");
            return;
        }
        // No card was chosen in this opening, so there is none to mark.
        if (m_Data == null) return;
        // Comparing props is enough to tell the sides apart, since SetData never puts one prop on
        // both.
        if (IconMappings.Count > 0 && m_Data.PropId == IconMappings[0].PropId) MarkBought(m_LImage, m_ImageLeftButton, m_PlayLeftButton, m_PlayLeftUnlocked);
        else if (IconMappings.Count > 1 && m_Data.PropId == IconMappings[1].PropId) MarkBought(m_RImage, m_ImageRightButton, m_PlayRightButton, m_PlayRightUnlocked);
    }

    /// <summary>
    /// Greys the picture and takes away both ways to buy, the picture click and the buy button, so
    /// the card cannot be bought again in this opening.
    /// </summary>
    private static void MarkBought(Image? picture, Button? pictureButton, Button? buy, GameObject? mark)
    {
        if (picture != null) picture.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        if (pictureButton != null)
        {
            pictureButton.OnClick.RemoveAllListeners();
            GameUtil.RemoveButtonJump(pictureButton);
        }
        Show(buy, false);
        mark?.SetActive(true);
    }

    /// <summary>Money for a rewarded ad, at most <see cref="LookADVideoCount"/> times per opening.</summary>
    public void LookADVideoHandle()
    {
        if (CurrentLookADVideoCount >= LookADVideoCount) return;
        var ad = GameEntry.Ad;
        if (ad?.RewardedVideo == null)
        {
            // Without a rewarded video the result is FailGiveReward, which OnAdResult pays like a
            // watched ad; Fail is the one state that pays nothing by itself.
            OnAdResult(MyCommonEnum.ADState.FailGiveReward, m_Opening);
            return;
        }
        // Copied to a local so the callback reports the opening in which the ad began, not the one
        // current when it ends.
        int opening = m_Opening;
        ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Boss_fight, state => OnAdResult(state, opening));
    }

    private void OnAdResult(MyCommonEnum.ADState state, int opening)
    {
        if (state == MyCommonEnum.ADState.Fail)
        {
            GameEntry.UI?.ShowMsgTip(GameEntry.Localization?.GetLanguageString(SysCode.VideoNotReadyNow) ?? "");
            return;
        }
        // the ad was watched, so it pays even if the shop closed meanwhile; a result beyond the count pays nothing
        if (opening == m_Opening && CurrentLookADVideoCount >= LookADVideoCount) return;
        // The coins need the shop on screen, while the payment below does not depend on them.
        if (opening == m_Opening && IsOpenInManager && m_LookADVideo != null && m_MoneyEndPos != null)
            UIGetMoneyAnim(m_LookADVideo.Transform.Position, m_MoneyEndPos.Position, 10);
        if (opening == m_Opening)
        {
            // The button hides after each paid ad and comes back only after the first: count 1
            // starts ShowAdAgain, count 2 leaves it hidden. A result from an earlier opening skips
            // this block, so it uses up none of the current opening's ads.
            CurrentLookADVideoCount++;
            Show(m_LookADVideo, false);
            m_AnimUpDown?.GameObject.SetActive(false);
            if (CurrentLookADVideoCount <= 1)
            {
                var entry = GameEntry.Instance;
                if (entry.IsAlive()) entry!.StartRoutine(ShowAdAgain(opening));
            }
        }
        GameEntry.Data?.UserDataManager.AddMoney(GameConfig.Instance.LookAdAddMonenyCount);
    }

    private IEnumerator ShowAdAgain(int opening)
    {
        yield return new WaitForSeconds(0.6f);
        // Closing raises m_Opening, so this comparison also covers a shop that has closed.
        if (opening != m_Opening || this.IsGone()) yield break;
        Show(m_LookADVideo, true);
        m_AnimUpDown?.GameObject.SetActive(true);
    }

    /// <summary>Closes the shop and opens the settlement with the won task's place, map, award and boss.</summary>
    public void ContinueButtonHandle()
    {
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        int task = share?.CurrTask ?? 0;
        var row = default(DTTaskList).GetEntity(task);
        // The open level names the boss. Without one, IntParam5 falls back to the task row's
        // BossId minus 100, so 103 gives 3, and to 1 when there is no row either.
        var level = GameEntry.Data?.PVEMapDataManager.OpenLevel;
        var bag = new BaseParams
        {
            IntParam1 = PlaceInGroup(row?.Name),
            IntParam2 = 5,
            IntParam3 = share?.CurrMapId ?? 1,
            IntParam4 = row?.Award ?? 0,
            IntParam5 = level != null ? level.GetBossIndex() : (row.HasValue ? row.Value.BossId - 100 : 1),
        };
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_BossEndShop);
        GameEntry.UI?.OpenUIForm(UIFormWindowId.UI_Settlement, bag);
    }

    /// <summary>
    /// The task's place in its group of five from its name "PREFIX_N": 1 when N is 0 or below, else N mod 5 with 0
    /// becoming 5. A name without a number after its last "_" counts as place 1.
    /// </summary>
    public static int PlaceInGroup(string? taskName)
    {
        // A null name gives -1 like a name without "_". A name ending in "_" leaves an empty span,
        // which fails to parse, so all three count as place 1.
        int cut = taskName?.LastIndexOf('_') ?? -1;
        if (cut < 0 || !int.TryParse(taskName!.AsSpan(cut + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            GameEntry.Log(LogCategory.Normal, "boss shop: task name '{0}' has no number after '_'", taskName);
            return 1;
        }
        if (n <= 0) return 1;
        // 12 gives 2 and stays; 10 gives 0 and becomes 5, the last place of its group.
        int place = n % 5;
        return place == 0 ? 5 : place;
    }

    /// <summary>A burst of coins from <paramref name="start"/> to <paramref name="end"/>; it only shows the payment.</summary>
    public void UIGetMoneyAnim(Vector3 start, Vector3 end, int Count)
    {
        // The check on Count also keeps the division below from dividing by zero.
        if (m_MoneyAnim == null || m_MoneyMountPos == null || Count < 1) return;
        // Whole degrees between coins: 10 coins stand 36 apart, while 7 stand 51 apart and leave a
        // last gap of 54.
        int step = 360 / Count;
        for (int i = 0; i < Count; i++)
        {
            float r = RandomRange(25f, 150f);
            // The coin's angle in radians. Coin 5 of 10 is at 180 degrees, so it appears r to the
            // left of the start.
            float a = i * step * MathF.PI / 180f;
            // Parented to the mount so that CloseMoneyAnim can find coins still in flight.
            var coin = GameUtil.AddChild(m_MoneyMountPos, m_MoneyAnim.GameObject)!;
            coin.SetActive(true);
            var t = coin.Transform;
            var near = new Vector3(start.X + r * MathF.Cos(a), start.Y + r * MathF.Sin(a), 0f);
            t.Position = near;
            t.LocalScale = Vector3.Zero;
            // Each coin grows, flies to the end point, shrinks and destroys itself. Every stage
            // checks the coin first, because CloseMoneyAnim may have destroyed it in between.
            UtilsUI.LerpSize(0.3f, 1f, t, 0.1f, _ =>
            {
                if (t.IsGone()) return;
                UtilsUI.LerpPos(start, end, t, 0.2f, _ =>
                {
                    if (t.IsGone()) return;
                    UtilsUI.LerpSize(1f, 0f, t, 0.3f, _ => { if (t.IsAlive()) EngineObject.Destroy(t.GameObject); }, null);
                }, null);
            }, null);
        }
    }

    internal static float RandomRange(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>Destroys every coin under the coin parent.</summary>
    public void CloseMoneyAnim()
    {
        if (m_MoneyMountPos == null) return;
        var t = m_MoneyMountPos.Transform;
        // Runs backwards so that removing a child cannot shift those still to visit. The template
        // is skipped, since it may sit under the same parent and later bursts copy it.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).GameObject;
            if (m_MoneyAnim != null && go == m_MoneyAnim.GameObject) continue;
            EngineObject.Destroy(go);
        }
    }

    /// <summary>
    /// Ends the loops that OnOpen and ShowContinue started; a new looping animation there needs its
    /// stop here.
    /// </summary>
    private void RemoveLoop()
    {
        if (m_ContinueButton != null && UIDeath.FirstChildGraphic(m_ContinueButton.Transform) is { } label) UtilsUI.RemoveLoopObject(label.GameObject, false);
        Stop(m_AnimUpDown);
        Stop(m_AnimUpPos);
        Stop(m_LookADVideo);
        if (m_ImageLeftButton?.Transform.Parent is { } lc) UtilsUI.RemoveLoopObject(lc.GameObject, false);
        if (m_ImageRightButton?.Transform.Parent is { } rc) UtilsUI.RemoveLoopObject(rc.GameObject, false);
        Stop(m_PlayLeftButton);
        Stop(m_PlayRightButton);
    }

    private static void Stop(Component? c)
    {
        // a loop may have been added more than once; every occurrence goes
        if (c.IsAlive()) while (UtilsUI.RemoveLoopObject(c!.GameObject, false)) { }
    }

    protected override void OnClose()
    {
        // Makes pending routines and ad callbacks of this opening stale.
        m_Opening++;
        // The picture clicks go because OnOpen binds them anew; the other buttons were wired once
        // in OnInit and keep their listeners until OnBeforDestroy.
        m_ImageLeftButton?.OnClick.RemoveAllListeners();
        m_ImageRightButton?.OnClick.RemoveAllListeners();
        CloseMoneyAnim();
        RemoveLoop();
    }

    protected override void OnBeforDestroy()
    {
        m_LookADVideo?.OnClick.RemoveAllListeners();
        m_PlayLeftButton?.OnClick.RemoveAllListeners();
        m_PlayRightButton?.OnClick.RemoveAllListeners();
        m_ContinueButton?.OnClick.RemoveAllListeners();
        CloseMoneyAnim();
        RemoveLoop();
        // Null when there was no event component at OnInit, as the delegate is made only on the
        // way to registering it.
        if (m_OnDeduct != null) GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.PlayDeductSuccess, m_OnDeduct);
    }
}
