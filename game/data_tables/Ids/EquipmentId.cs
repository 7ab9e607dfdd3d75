/*
 * Gives code fixed numbers for rows of DTEquipment, running from 12001 to 12020 without a gap.
 */
namespace Kalmir.DataTable;

/// <summary>Row ids of DTEquipment: the player's weapon kinds.</summary>
public static class EquipmentId
{
    public const int Saber_1 = 12001;
    public const int Saber_2 = 12002;
    public const int Saber_3 = 12003;
    public const int Saber_4 = 12004;
    public const int Saber_5 = 12005;
    public const int FlyKnife = 12006;
    public const int Pistol = 12007;
    public const int MP7 = 12008;
    public const int S12K = 12009;
    public const int RG6 = 12010;
    /// <summary>
    /// The sabers sit in two runs, 12001 to 12005 and 12011 to 12014, so a range test from Saber_1
    /// to Saber_9 would also take in FlyKnife, Pistol, MP7, S12K and RG6.
    /// </summary>
    public const int Saber_6 = 12011;
    public const int Saber_7 = 12012;
    public const int Saber_8 = 12013;
    public const int Saber_9 = 12014;
    public const int Synapsida = 12015;
    public const int Darts = 12016;
    public const int Sniper = 12017;
    public const int Goldenrevolver = 12018;
    public const int Victor = 12019;
    public const int AK47 = 12020;
}
