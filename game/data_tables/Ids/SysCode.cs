/*
 * Gives code fixed numbers for the text rows of DTSys_Code, 10001 to 10015 without a gap, so a
 * caller can hold an id in place of the text.
 */
namespace Kalmir.DataTable;

/// <summary>Row ids of DTSys_Code: system texts by number.</summary>
public static class SysCode
{
    public const int Drag_To_Move = 10001;
    public const int Click_Start = 10002;
    public const int Free = 10003;
    public const int ContinueGame = 10004;
    public const int ChooseEquipment = 10005;
    public const int Reward = 10006;
    public const int ComeBack = 10007;
    public const int KillTarget = 10008;
    /// <summary>
    /// Separate row from Reward (10006); the two ids are not interchangeable.
    /// </summary>
    public const int RewardT = 10009;
    public const int Location = 10010;
    public const int KeepPlaying = 10011;
    public const int Next = 10012;
    public const int LackOfMoney = 10013;
    public const int NoThanks = 10014;
    public const int VideoNotReadyNow = 10015;
}
