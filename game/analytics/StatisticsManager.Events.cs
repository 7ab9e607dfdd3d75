/*
 * Turns moments of play and of the ad flow into analytics events. Each reporting method builds its
 * parameters with P, usually around a level tag, and hands them to Send, which checks the service
 * and passes them to AnalyticsService.LogEvent. Nothing is queued or stored here: the tag, the
 * shop check and the level-reward flag are read from the game's live data at the moment of the
 * call, so a caller must report before that data moves on. Init, in the other part of the class,
 * starts the service, and events reported before it is up are lost.
 */
using System.Globalization;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The analytics manager: every play and ad event the game reports, with fixed event and parameter names. An event is
/// sent only while the analytics service is up (<see cref="FirebaseManage.IsGoogleServer"/>); otherwise it is dropped.
/// </summary>
public sealed partial class StatisticsManager : ManagerBase
{
    /// <summary>
    /// The invariant culture keeps numbers in tags written the same way whatever the device's
    /// language, so equal levels give equal tags.
    /// </summary>
    private static readonly CultureInfo s_Ci = CultureInfo.InvariantCulture;

    /// <summary>"task_level": the task id and the level position plus 1, for task 3's second level "3_2".</summary>
    public static string LevelTag(int taskId, int levelIndex) => taskId.ToString(s_Ci) + "_" + (levelIndex + 1).ToString(s_Ci);

    /// <summary>The level tag of the player's current task and level (0_1 before the saved data exists).</summary>
    public static string CurrLevelTag
    {
        get
        {
            // Held in a local so that the null test, the task and the level index all use the same
            // object.
            var shared = GameEntry.Data?.UserDataManager?.ShareUserData;
            return shared == null ? LevelTag(0, 0) : LevelTag(shared.CurrTask, shared.CurrLevelIndex);
        }
    }

    /// <summary>
    /// Asked afresh on each use, not cached, because the service comes up some time after Init.
    /// </summary>
    private static bool IsUp => FirebaseManage.Instance.IsGoogleServer;

    /// <summary>
    /// The arguments are built before this check runs, so a caller that joins strings pays for them
    /// even when the event is dropped. With no parameters given, the array is empty, not null.
    /// </summary>
    private static void Send(string eventName, params AnalyticsParameter[] parameters)
    {
        if (!IsUp) return;
        AnalyticsService.LogEvent(eventName, parameters);
    }

    private static AnalyticsParameter P(string name, string value) => new(name, value);

    /// <summary>
    /// The tag comes from the arguments, not from the saved data, so it names the level the caller
    /// means. The index counts from 0: task 2 with index 0 is sent as "2_1".
    /// </summary>
    public void StartLevel(int taskId, int levelIndex) =>
        Send(CommonConst.Level_starts, P(CommonConst.Checkpoint_level_starts, LevelTag(taskId, levelIndex)));

    public void FailLevel(int taskId, int levelIndex) =>
        Send(CommonConst.Level_fails, P(CommonConst.Checkpoint_level_fails, LevelTag(taskId, levelIndex)));

    /// <summary>The award is not sent.</summary>
    public void FinishLevel(int taskId, int levelIndex, int Award) =>
        Send(CommonConst.Level_completes, P(CommonConst.Checkpoint_level_completes, LevelTag(taskId, levelIndex)));

    /// <summary>
    /// No level is passed in, so this must be called while the saved data still points at the level
    /// entered.
    /// </summary>
    public void EnterFirstFloor() => Send(CommonConst.Enter_first_floor, P(CommonConst.Enter_level, CurrLevelTag));

    public void EnterStoreLevel() => Send(CommonConst.Enter_store, P(CommonConst.Store_level, CurrLevelTag));

    public void BossDefeated() => Send(CommonConst.Boss_defeated, P(CommonConst.Boss_level, CurrLevelTag));

    /// <summary>
    /// The Statistics constant is the parameter's name here but a parameter's value in
    /// EnterChooseRole, so changing it alters both events.
    /// </summary>
    public void Death() => Send(CommonConst.Death, P(CommonConst.Statistics, CurrLevelTag));

    public void SessinonStart() => Send(CommonConst.Sessinon_start);

    /// <summary>The skin shop opened; the source is "Store" on a shop level, else "First_floor".</summary>
    public void EnterChooseRole() =>
        Send(CommonConst.Enter_choose_role,
            P(CommonConst.Number_of_clicks, CommonConst.Statistics),
            P(CommonConst.Enter_source, IsCurrLevelShop() ? CommonConst.Store : CommonConst.First_floor));

    /// <summary>
    /// Looks the level up in the level table by its id, not by its position in the task. Missing
    /// saved data or a missing row counts as no shop, which makes EnterChooseRole report
    /// First_floor.
    /// </summary>
    private static bool IsCurrLevelShop()
    {
        var shared = GameEntry.Data?.UserDataManager?.ShareUserData;
        if (shared == null) return false;
        DTLevel? row = default(DTLevelList).GetEntity(shared.CurrLevelId);
        return row.HasValue && row.Value.Type == (int)MyCommonEnum.LevelType.Shop;
    }

    /// <summary>
    /// The caller states the source here, whereas EnterChooseRole works it out from the level. A
    /// null role name is sent as an empty string, so the parameter is still present.
    /// </summary>
    public void ChooseRole(string roleName, bool isStore) =>
        Send(CommonConst.Choose_role,
            P(CommonConst.Source_choose_role, isStore ? CommonConst.Store : CommonConst.Push),
            P(CommonConst.Role, roleName ?? ""));

    public void UnLockRole(string roleName, bool isStore) =>
        Send(CommonConst.Unlock_role,
            P(CommonConst.Source_unlock_role, isStore ? CommonConst.Store : CommonConst.Push),
            P(CommonConst.Role_unlock, roleName ?? ""));

    /// <summary>
    /// The amount goes out twice: as a number under Value and as text at the end of the tag.
    /// Earning 50 on task 3's second level gives "3_2_50".
    /// </summary>
    public void EarnVirtualCurrency(int count)
    {
        // Send makes the same check; testing first avoids joining the strings for an event that
        // would be dropped.
        if (!IsUp) return;
        Send(CommonConst.Earn_virtual_currency,
            P(CommonConst.Virtual_currency_name, CommonConst.Dollar),
            new AnalyticsParameter(CommonConst.Value, count),
            P(CommonConst.Earn_money, CurrLevelTag + "_" + count.ToString(s_Ci)));
    }

    public void SpendVirtualCurrency(string BuyName, int count)
    {
        if (!IsUp) return;
        // One string serves both Item_name and Spend_money. Unlike earnings, it leaves out the
        // amount, which travels only in Value. A null BuyName leaves just the tag and its
        // underscore, such as "3_2_".
        string item = CurrLevelTag + "_" + BuyName;
        Send(CommonConst.Spend_virtual_currency,
            P(CommonConst.Item_name, item),
            P(CommonConst.Virtual_currency_name, CommonConst.Dollar),
            new AnalyticsParameter(CommonConst.Value, count),
            P(CommonConst.Spend_money, item));
    }

    public void SelectContent(string propType, string propName)
    {
        if (!IsUp) return;
        Send(CommonConst.Select_content, P(CommonConst.Content_type, propType ?? ""), P(CommonConst.Item_id, CurrLevelTag + "_" + propName));
    }

    // The ad events write a trace line to the engine's log whether or not they are sent.

    /// <summary>The source is traced, not sent.</summary>
    public void AdNeeds(MyCommonEnum.ADType adType, string strAdPos, MyCommonEnum.AdSource adSource)
    {
        Trace("AdNeeds", adType, strAdPos, adSource);
        Send(CommonConst.Ad_needs, P(CommonConst.Needs_position, strAdPos ?? ""), P(CommonConst.Needs_type, adType.ToString()));
    }

    /// <summary>
    /// A fill has no screen position, so the trace gets an empty one. Type and source are sent as
    /// their enum member names, so renaming a member changes the reported values.
    /// </summary>
    public void AdFill(MyCommonEnum.ADType adType, MyCommonEnum.AdSource adSource)
    {
        Trace("AdFill", adType, "", adSource);
        Send(CommonConst.Ad_fills, P(CommonConst.Fill_type, adType.ToString()), P(CommonConst.Fills_source, adSource.ToString()));
    }

    public void AdOpen(MyCommonEnum.ADType adType, string strAdPos, MyCommonEnum.AdSource adSource)
    {
        Trace("AdOpen", adType, strAdPos, adSource);
        // The flag is read as the ad opens, so it has to be set before this call. Without an ad
        // manager the event says No_reward.
        bool levelReward = GameEntry.Ad?.IsLevelReward ?? false;
        Send(CommonConst.Ad_open,
            P(CommonConst.Open_position, strAdPos ?? ""),
            P(CommonConst.Open_type, adType.ToString()),
            P(CommonConst.Open_source, adSource.ToString()),
            P(CommonConst.Level_rewarded, levelReward ? CommonConst.Double_reward : CommonConst.No_reward));
    }

    /// <summary>The type is traced, not sent.</summary>
    public void AdOpenFail(MyCommonEnum.ADType adType, string strAdPos, MyCommonEnum.AdSource adSource)
    {
        Trace("AdOpenFail", adType, strAdPos, adSource);
        Send(CommonConst.Rewarded_open_fail, P(CommonConst.Fail_source, adSource.ToString()), P(CommonConst.Fail_position, strAdPos ?? ""));
    }

    public void AdShow(MyCommonEnum.ADType adType, string strAdPos, MyCommonEnum.AdSource adSource)
    {
        Trace("AdShow", adType, strAdPos, adSource);
        Send(CommonConst.Ad_views,
            P(CommonConst.View_position, strAdPos ?? ""),
            P(CommonConst.View_type, adType.ToString()),
            P(CommonConst.Views_source, adSource.ToString()));
    }

    /// <summary>
    /// No id links a click to its view; they can be matched only if callers pass the same position,
    /// type and source to AdShow and AdClick.
    /// </summary>
    public void AdClick(MyCommonEnum.ADType adType, string strAdPos, MyCommonEnum.AdSource adSource)
    {
        Trace("AdClick", adType, strAdPos, adSource);
        Send(CommonConst.Ad_clicks,
            P(CommonConst.Clicks_position, strAdPos ?? ""),
            P(CommonConst.Clicks_type, adType.ToString()),
            P(CommonConst.Clicks_source, adSource.ToString()));
    }

    /// <summary>
    /// A null position joins as nothing, so callers pass it here unguarded and replace null only in
    /// what they send.
    /// </summary>
    private static void Trace(string what, MyCommonEnum.ADType adType, string? position, MyCommonEnum.AdSource adSource) =>
        Engine.Log.Info("[Statistics] " + what + " type=" + adType + " position=" + position + " source=" + adSource);

    // Declared for callers that never came; they report nothing.
    public void Bonus(float value) { }
    public void Pay(int a, int b) { }
    public void Buy(string item, int count, double price) { }
    public void Use(string item, int count, double price) { }
    public void Register() { }
    public void Login(long userid) { }
}
