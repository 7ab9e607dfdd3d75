/*
 * Gives code fixed numbers for the DTSys_Prefab rows that serve as effects. First and Last bound
 * the run 105001 to 105028, which lets code walk or test those 28 ids as a range. Two more ids lie
 * outside that run and have to be handled by name.
 */
namespace Kalmir.DataTable;

/// <summary>Effect templates: row ids of DTSys_Prefab, the same values as the like-named SysPrefabId constants.</summary>
public static class SysEffectId
{
    public const int HitBlood = 105001;
    public const int WarnFlash = 105002;
    public const int PickDollar = 105003;
    public const int PickRubik = 105004;
    public const int BulletInjection = 105005;
    public const int BulletBallistic = 105006;
    public const int TreatmentEffect = 105007;
    public const int TankExploded = 105008;
    public const int LaserCurrent = 105009;
    public const int LeadPoison = 105010;
    public const int ProtagonistBurn = 105011;
    public const int ShieldEffect = 105012;
    public const int GasBombExplode = 105013;
    public const int FlameSpray = 105014;
    public const int KnifeLight = 105015;
    public const int TurnPotted = 105016;
    public const int OpenDoor = 105017;
    public const int BombEffect = 105018;
    public const int GasBombEffect = 105019;
    public const int LightningEffect = 105020;
    public const int GetMoney = 105021;
    public const int BulletInjection_Pistol = 105022;
    public const int GoldExplodes = 105023;
    public const int PickGold = 105024;
    public const int AwardStar = 105025;
    public const int HostageEffects = 105026;
    public const int SuccesRescue = 105027;
    /// <summary>
    /// Last takes its value from this constant, so an effect appended as 105029 is left out of the
    /// range until Last is pointed at it.
    /// </summary>
    public const int CageEffect = 105028;
    /// <summary>The effect rows run from <see cref="First"/> to <see cref="Last"/> without gaps.</summary>
    public const int First = HitBlood, Last = CageEffect;
    /// <summary>
    /// Below First, as is BlastGold: a loop or range test from First to Last passes over both
    /// 104016 and 104018.
    /// </summary>
    public const int BlastDollar = 104016;
    public const int BlastGold = 104018;
}
