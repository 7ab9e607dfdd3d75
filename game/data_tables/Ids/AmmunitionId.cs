/*
 * Gives code fixed numbers for rows of DTAmmunition, running from 1101 to 1118 without a gap. The
 * values are compile-time constants, so a renumbered row needs its constant changed too and the
 * code using it rebuilt.
 */
namespace Kalmir.DataTable;

/// <summary>Row ids of DTAmmunition: bullet kinds.</summary>
public static class AmmunitionId
{
    public const int Knife = 1101;
    public const int Bullet = 1102;
    public const int Grenade = 1103;
    public const int EnemyBullet = 1104;
    /// <summary>
    /// Name suffixes do not follow id order: BossBullet2 is 1105, while BossBullet1 is 1116.
    /// </summary>
    public const int BossBullet2 = 1105;
    public const int GasBomb = 1106;
    public const int Flame = 1107;
    public const int CameraBullet = 1108;
    public const int EnemyBullet4 = 1109;
    public const int EnemyBullet2 = 1110;
    public const int ClownDarts = 1111;
    public const int darts = 1112;
    public const int SynapsidaBullet = 1113;
    public const int SniperRifleBullet = 1114;
    public const int GoldRevolverBullet = 1115;
    public const int BossBullet1 = 1116;
    public const int BossBullet7 = 1117;
    public const int ShieldMP5 = 1118;
}
