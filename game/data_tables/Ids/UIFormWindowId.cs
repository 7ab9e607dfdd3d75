/*
 * Gives code fixed numbers for rows of DTSys_UIForm, grouped in separate number blocks that start
 * at 1, 101, 1001, 20001 and 90001. The wide gaps leave room to append a screen to a block without
 * renumbering the others.
 */
namespace Kalmir.DataTable;

/// <summary>Row ids of DTSys_UIForm: the screens.</summary>
public static class UIFormWindowId
{
    public const int UI_Loading = 1;
    public const int UI_Dialog = 2;
    public const int UI_LogonBG = 101;
    public const int UI_Reg = 102;
    public const int UI_Login = 103;
    public const int UI_Task = 104;
    public const int UI_TaskDetail = 105;

    /// <summary>
    /// Four ids, 1001 to 1004; the next block starts only at 20001.
    /// </summary>
    public const int UI_Message = 1001;
    public const int UI_ChooseCount = 1002;
    public const int UI_MessageTIp = 1003;
    public const int UI_RoleHeadBar = 1004;

    /// <summary>
    /// This block runs from 20001 to 20017 without a gap, so 20018 is the next free id in it.
    /// </summary>
    public const int UI_GameMainUI = 20001;
    public const int UI_Seting = 20002;
    public const int UI_Shop = 20003;
    public const int UI_RollingStore = 20004;
    public const int UI_Death = 20005;
    public const int UI_LevelTips = 20006;
    public const int UI_BossEndShop = 20007;
    public const int UI_ThePassing = 20008;
    public const int UI_Settlement = 20009;
    public const int UI_DoubleHit = 20010;
    public const int UI_BossName = 20011;
    public const int UI_NoviceTips = 20012;
    public const int UI_Aim = 20013;
    public const int UI_SkinRecommend = 20014;
    public const int UI_BossHp = 20015;
    public const int UI_BossBombDelay = 20016;
    public const int UI_DoubleTheMoney = 20017;

    /// <summary>Developer form: the recycling list in a masked scroll view.</summary>
    public const int UI_ScrollDemo = 90001;
}
