/*
 * Gives code fixed numbers for rows of DTSys_Audio in three blocks: 1 to 4, 101 to 125 and 201 to
 * 238. The ids are plain ints, and names such as FlyKnife, MP7 and RG6 also occur in EquipmentId
 * with other values, so the compiler accepts an equipment id where a sound id is meant.
 */
namespace Kalmir.DataTable;

/// <summary>Row ids of DTSys_Audio: music, game sounds and interface sounds.</summary>
public static class SysAudioId
{
    public const int Bgm1 = 1;
    public const int Bgm2 = 2;
    public const int Bgm3 = 3;
    public const int Gold_bgm = 4;

    public const int Alarm = 101;
    public const int Birthplace = 102;
    public const int Blast = 103;
    public const int BrokenGlass = 104;
    public const int BrokenProps = 105;
    public const int Cut = 106;
    public const int Death = 107;
    public const int DetachmentPoint = 108;
    public const int OpenDoor = 109;
    public const int PickRubik = 110;
    public const int Unlock = 111;
    public const int PistolShooting = 112;
    public const int Bossyx_1 = 113;
    public const int Bossyx_2 = 114;
    public const int Bossyx_3 = 115;
    public const int Bossyx_4 = 116;
    public const int Bossyx_5 = 117;
    public const int MP7 = 118;
    public const int RG6 = 119;
    public const int S12K = 120;
    public const int Doublekill = 121;
    public const int TripleKill = 122;
    public const int QuardraKill = 123;
    public const int PentaKill = 124;
    public const int CameraShooting = 125;

    /// <summary>
    /// This block also holds footsteps, knife attacks and lift sounds, so an id above 200 does not
    /// by itself mark an interface sound.
    /// </summary>
    public const int ButtonClick = 201;
    public const int UIClose = 202;
    public const int FlyKnife = 203;
    public const int Hammer = 204;
    public const int Doubt = 205;
    public const int SelectItems = 206;
    public const int DrawStop = 207;
    /// <summary>
    /// The cut sounds are spread out: Cut is 106, Cut_3 to Cut_5 are 208 to 210 and Cut_Max is 237,
    /// so none can be reached from Cut by adding a step number.
    /// </summary>
    public const int Cut_3 = 208;
    public const int Cut_4 = 209;
    public const int Cut_5 = 210;
    public const int Paralysis = 211;
    public const int PottedBroken = 212;
    public const int PlayersLeftFoot = 213;
    public const int PlayersRightFoot = 214;
    public const int EnemyLeftFoot = 215;
    public const int EnemyRightFoot = 216;
    public const int PickDollar = 217;
    public const int levelTips = 218;
    public const int Enemyshoot = 219;
    public const int MP7max = 220;
    public const int RG6BOOM = 221;
    public const int Level_Done = 222;
    public const int Level_fade_in = 223;
    public const int Level_fade_out = 224;
    public const int Attack_knife_1 = 225;
    public const int Attack_knife_3 = 226;
    public const int GemCollect2 = 227;
    public const int Choose_equip_popup_element_select = 228;
    public const int OpenUpDoor = 229;
    public const int EnemyDollar = 230;
    public const int Paper = 231;
    public const int Doubt1 = 232;
    /// <summary>
    /// The numbering skips 233 here: Doubt1 is 232 and Death_6 is 234. A loop over the block has to
    /// allow for an id without a constant.
    /// </summary>
    public const int Death_6 = 234;
    public const int Lift_close = 235;
    public const int Lift_open = 236;
    public const int Cut_Max = 237;
    public const int Bossyx_null = 238;
}
