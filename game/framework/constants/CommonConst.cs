/*
 * Compile-time names through which the game's code and the tables, stores and services outside it
 * agree on the same text; nothing here runs or holds state. LayerTable.GameLayers takes the layer
 * names from here, and the position in that list, not the order of declaration below, decides the
 * layer number. Because these are const, a value is copied into the code compiled against it, so
 * after an edit the assemblies that use it must be rebuilt. An identifier does not stand in for
 * its value: some differ in letter case, dots or a leading space, so nameof can give another text.
 */
namespace Kalmir;

/// <summary>The game's string constants. The values are outside interfaces: use them exactly as they stand.</summary>
public static class CommonConst
{
    // Physics layer names (the engine's layer table holds each of them).
    public const string Floor = "Floor";
    /// <summary>
    /// Paired with RoleBones in LayerTable.IgnoredPairs, so these two layers neither collide nor
    /// report triggers. The pair is resolved by name after the layers have been named, so both
    /// texts must also stand in GameLayers.
    /// </summary>
    public const string Role = "Role";
    public const string Laser = "Laser";
    public const string Wall = "Wall";
    public const string Door = "Door";
    public const string DetectionCamera = "DetectionCamera";
    public const string Dollar = "Dollar";
    public const string Equipment = "Equipment";
    /// <summary>
    /// Stands in two ignored pairs, with itself and with Trigger. It is at index 8 of GameLayers,
    /// so Apply gives it layer 8 + 8 = 16.
    /// </summary>
    public const string Bullet = "Bullet";
    /// <summary>
    /// Ignored against Role and Trigger but not against Bullet, so a shot that passes a character's
    /// touch collider can still meet the bones.
    /// </summary>
    public const string RoleBones = "RoleBones";
    public const string Trigger = "Trigger";
    public const string VFX = "VFX";
    public const string Shield = "Shield";
    /// <summary>
    /// A layer of its own, 21 against 19 for VFX, so a collision rule or layer test written for one
    /// does not cover the other.
    /// </summary>
    public const string VFXHard = "VFXHard";
    public const string Glass = "Glass";
    public const string PoisonGas = "PoisonGas";
    public const string Switch = "Switch";

    // Declared with the layer names; not used by the game's code.
    public const string DoorKey = "DoorKey";
    /// <summary>
    /// GameLayers holds it at index 18, which makes it layer 26. Taking an entry out of that list
    /// moves each later name down by one layer, so Door_1 would drop from 27 to 26.
    /// </summary>
    public const string Blarm = "Blarm";
    /// <summary>
    /// Unrelated to Door as far as the layer table goes: Door is layer 12 and this is layer 27, and
    /// a comparison with one name does not match the other.
    /// </summary>
    public const string Door_1 = "Door_1";
    public const string Wire = "Wire";
    public const string PowerGrid = "PowerGrid";
    /// <summary>
    /// Same text as Glass, so the two compare equal and cannot both be case labels in one switch.
    /// It is a separate literal: editing Glass leaves this one as it was.
    /// </summary>
    public const string TagGlass = "Glass";
    /// <summary>
    /// Index 22 of GameLayers, hence layer 30; only the literal entry for layer 31 follows it
    /// there.
    /// </summary>
    public const string GameOver = "GameOver";

    // State-machine parameter: the role machine's target position.
    public const string TargetPos = "TargetPos";

    // Preference keys of the saved progress. The leading spaces of two keys are part of the stored keys.
    public const string AccountId = "AccountId";
    public const string DicRoleInfo = "DicRoleInfo";
    public const string ListEquipmentPropId = "ListEquipmentPropId";
    public const string ListClickPropId = "ListClickPropId";
    public const string NoClearListClickPropId = "NoClearListClickPropId";
    public const string CurrJobId = "CurrJobId";
    public const string CurrLevelId = "CurrLevelId";
    public const string CurrMapId = "CurrMapId";
    public const string CurrTask = "CurrTask";
    /// <summary>
    /// A separate key from CurrTask, so a value stored under one is not found under the other.
    /// </summary>
    public const string RealCurrTask = "RealCurrTask";
    public const string Money = "Money";
    public const string IsTaskInitChoiceProp = "IsTaskInitChoiceProp";
    public const string CurrLevelIndex = "CurrLevelIndex";
    public const string RemoveRollingAxis = "RemoveRollingAxis";
    public const string PreviousTaskUnlockPropId = "PreviousTaskUnlockPropId";
    public const string IsHaveCamouflage = "IsHaveCamouflage";
    public const string IsHaveJammers = "IsHaveJammers";
    public const string AddSpeed = "AddSpeed";
    /// <summary>
    /// With its space the key is 12 characters long, so looking up the 11-character "IsMasterKey"
    /// asks for a different entry. Trimming the text would leave progress already saved under it
    /// unread; the same holds for the next key.
    /// </summary>
    public const string IsMasterKey = " IsMasterKey";
    public const string IsSpyCamouflage = " IsSpyCamouflage";
    public const string PlayerHP = "PlayerHP";
    public const string CurrShield = "CurrShield";
    public const string ListLastGameLevelRescueHostage = "ListLastGameLevelRescueHostage";

    // Counts of the saved lists: the owned-job mask (text) and the three prop-id lists (int).
    public const string DicRoleInfoCount = DicRoleInfo + "Count";
    /// <summary>
    /// Joined at compile time, giving "ListEquipmentPropIdCount". A change to the list key's value
    /// therefore changes the count key with it, and data saved under the old pair is no longer
    /// found.
    /// </summary>
    public const string ListEquipmentPropIdCount = ListEquipmentPropId + "Count";
    public const string ListClickPropIdCount = ListClickPropId + "Count";
    public const string NoClearListClickPropIdCount = NoClearListClickPropId + "Count";
    /// <summary>
    /// Written out in full, not built from Adtest, so changing that value does not change this one.
    /// </summary>
    public const string AdtestInfo = "AdtestInfo";

    // Settings keys of outside services (general parameters of the settings asset).
    public const string BuglyAPPID = "BuglyAPPID";
    public const string IronSourceAPPKEY = "IronSourceAPPKEY";
    public const string REWARDED_INSTANCE_ID = "REWARDED_INSTANCE_ID";
    public const string INTERSTITIAL_INSTANCE_ID = "INTERSTITIAL_INSTANCE_ID";
    public const string BrenwickAdsGameId_Android = "BrenwickAdsGameId_Android";
    public const string MintegralAPPID = "MintegralAPPID";
    public const string MintegralAPPKEY = "MintegralAPPKEY";
    public const string MintegralRewardedVideoPlacementId = "MintegralRewardedVideoPlacementId";
    public const string MintegralInterstitialVideoPlacementId = "MintegralInterstitialVideoPlacementId";

    // Settings keys declared for other platforms or services; not used.
    public const string ChannelName = "ChannelName";
    public const string UMAppKeyAndroid = "UMAppKeyAndroid";
    public const string UMAppKeyIos = "UMAppKeyIos";
    /// <summary>
    /// The platform suffix here is "_IOS", while Ad_controler_Ios ends in "_Ios"; a key put
    /// together from a base name and one fixed suffix would miss one of them.
    /// </summary>
    public const string BuglyAPPID_IOS = "BuglyAPPID_IOS";
    public const string IronSourceAPPKEY_IOS = "IronSourceAPPKEY_IOS";
    public const string BrenwickAdsGameId_IOS = "BrenwickAdsGameId_IOS";
    public const string GoogleMobileAdsAndroidAppId = "GoogleMobileAdsAndroidAppId";
    public const string GoogleMobileAdsIOSAppId = "GoogleMobileAdsIOSAppId";

    // Analytics event and parameter names.
    public const string Statistics = "Statistics";
    public const string Ad_needs = "Ad_needs";
    public const string Ad_fills = "Ad_fills";
    public const string Ad_views = "Ad_views";
    public const string Ad_clicks = "Ad_clicks";
    public const string Needs_source = "Needs_source";
    public const string Needs_position = "Needs_position";
    public const string Needs_type = "Needs_type";
    public const string Fills_source = "Fills_source";
    public const string Fill_type = "Fill_type";
    /// <summary>
    /// Singular and plural prefixes are mixed: "Views_source" stands beside "View_position" and
    /// "View_type", whereas the click names all begin with "Clicks_". Use the constants and do not
    /// compose a name from a pattern.
    /// </summary>
    public const string Views_source = "Views_source";
    public const string View_position = "View_position";
    public const string View_type = "View_type";
    public const string Clicks_source = "Clicks_source";
    public const string Clicks_position = "Clicks_position";
    public const string Clicks_type = "Clicks_type";
    public const string Open_source = "Open_source";
    /// <summary>
    /// Two letters longer than Level_reward, which is a remote-configuration and preference key;
    /// the compiler accepts either, so a mix-up shows only at run time.
    /// </summary>
    public const string Level_rewarded = "Level_rewarded";
    public const string Open_position = "Open_position";
    public const string Open_type = "Open_type";
    public const string Ad_open = "Ad_open";
    public const string Rewarded_open_fail = "Rewarded_open_fail";
    public const string Fail_source = "Fail_source";
    public const string Fail_position = "Fail_position";
    public const string Checkpoint_level_starts = "Checkpoint_level_starts";
    public const string Checkpoint_level_completes = "Checkpoint_level_completes";
    public const string Checkpoint_level_fails = "Checkpoint_level_fails";
    public const string Level_starts = "Level_starts";
    public const string Level_completes = "Level_completes";
    public const string Level_fails = "Level_fails";
    public const string Death = "Death";
    public const string Enter_first_floor = "Enter_first_floor";
    public const string Enter_level = "Enter_level";
    public const string Enter_store = "Enter_store";
    public const string Store_level = "Store_level";
    public const string Boss_defeated = "Boss_defeated";
    public const string Boss_level = "Boss_level";
    public const string Enter_choose_role = "Enter_choose_role";
    public const string Enter_source = "Enter_source";
    public const string Number_of_clicks = "Number_of_clicks";
    public const string Choose_role = "Choose_role";
    public const string Unlock_role = "Unlock_role";
    public const string Store = "Store";
    public const string Push = "Push";
    public const string Source_choose_role = "Source_choose_role";
    public const string Source_unlock_role = "Source_unlock_role";
    public const string Role_unlock = "Role_unlock";
    public const string First_floor = "First_floor";
    public const string Sessinon_start = "sessinon_start";
    /// <summary>
    /// The value is lower case although the identifier is not, while Earn_money keeps its capital
    /// in the value. Names compared by exact case must come from the constant, not from the
    /// identifier's spelling.
    /// </summary>
    public const string Earn_virtual_currency = "earn_virtual_currency";
    public const string Spend_virtual_currency = "spend_virtual_currency";
    public const string Virtual_currency_name = "virtual_currency_name";
    public const string Value = "value";
    public const string Earn_money = "Earn_money";
    public const string Spend_money = "Spend_money";
    public const string Item_name = "item_name";
    public const string Select_content = "select_content";
    public const string Content_type = "content_type";
    public const string Item_id = "item_id";
    public const string Double_reward = "Double_reward";
    public const string No_reward = "No_reward";

    // Remote-configuration keys (Level_reward is also a preference key).
    public const string Controler = "Controler";
    public const string Ad_controler = "Ad_controler";
    public const string Ad_controler_Ios = "Ad_controler_Ios";
    public const string Adtest = "Adtest";
    /// <summary>
    /// One text serves two stores, so changing it to suit the remote configuration would also cut
    /// off the preference saved under the old text.
    /// </summary>
    public const string Level_reward = "Level_reward";
    public const string Interstitial_test = "Interstitial_test";

    // Remote-configuration keys declared and not used.
    public const string Ad_config = "Ad_config";
    /// <summary>
    /// Differs from Ad_config only in the capital C: two keys under an ordinal comparison, but one
    /// and the same in a dictionary that ignores case, where adding both would clash.
    /// </summary>
    public const string Ad_Config = "Ad_Config";
    public const string Admob = "Admob";
    public const string Facebook = "Facebook";

    // Localisation keys; declared, the screens ask for texts by numeric id.
    public const string InitAddShowAdTxt = "InitAdd.Free";
    /// <summary>
    /// The value is not the identifier with a dot put in: "Show" is missing from "InitAdd.Level",
    /// whereas FailedFailed does give "Failed.Failed".
    /// </summary>
    public const string InitAddShowLevel = "InitAdd.Level";
    public const string BalloonChoiceBalloon = "Balloon.ChoiceBalloon";
    public const string BalloonAgain = "Balloon.Again";
    public const string BalloonClose = "Balloon.Close";
    public const string FailedFailed = "Failed.Failed";
    public const string FailedSkip = "Failed.Skip";
    public const string FailedRetry = "Failed.Retry";
    public const string VictoryVictory = "Victory.Victory";
    public const string VictoryNextLevel = "Victory.NextLevel";
    public const string AdTipInterstitial = "AdTip.Interstitial";
    public const string AdTipRewarded = "AdTip.Rewarded";
    public const string MsgTipDiaShortage = "MsgTip.DiaShortage";
}
