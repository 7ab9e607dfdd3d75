/*
 * Gives names to the integer values that game code shares for ads, roles, enemies, props, levels
 * and AI commands. The numbers are written out, so reordering members changes nothing, while
 * renumbering or renaming can. Role state values serve as array positions in a state machine,
 * breakable kinds double as physics layer names, and ad names reach analytics as text.
 */
namespace Kalmir;

/// <summary>The game's shared enumerations. Names of the ad enumerations are written to analytics as they stand.</summary>
public static class MyCommonEnum
{
    public enum Platform { All = 0, Android = 1, Ios = 2 }

    public enum AdSource { Node = 0, Facebook = 1, Admob = 2, Mediation = 3, Waterfalls = 4, Brenwick = 5, Mintegral = 6 }

    /// <summary>
    /// A boxed value of this enum does not match "is int", so the event bus passes it to payload
    /// handlers only, not to number handlers.
    /// </summary>
    public enum ADType { Node = 0, Banner = 1, Interstitial = 2, Offerwall = 3, RewarderVideo = 4 }

    /// <summary>
    /// The mixed casing is part of the logged text, so tidying "success" would change what
    /// analytics receives.
    /// </summary>
    public enum ADState { Node = 0, success = 1, Fail = 2, FailGiveReward = 3 }

    public enum ADPosition
    {
        Node = 0, item = 1, Refresh_item = 2, Rebirth = 3, Boss_fight = 4, Skin = 5, Level_completes = 6, Home_page = 7, Level_reward = 8,
    }

    public enum ADLoadState { Node = 0, Loading = 1, LoadSuccess = 2, LoadFail = 3, ADLoadReward = 4 }

    /// <summary>Keys of the role state machine: each value is the state's position in the machine.</summary>
    public enum RoleFSMState : sbyte
    {
        /// <summary>
        /// The machine looks states up by array index: ChangeState(4) enters the fifth state, so
        /// the array must follow this order.
        /// </summary>
        Idle = 0, Walk = 1, Run = 2, Attack = 3, Die = 4, Injury = 5, TurnBack = 6, Squat = 7,
        PrepareToAttack = 8, RetractAttack = 9, BoosTurnLeft = 10, BoosTurnRight = 11,
    }

    public enum RoleAnimCategory
    {
        /// <summary>
        /// Die and Attack are swapped against RoleFSMState (3 and 4 here, 4 and 3 there), so
        /// convert by name, not by cast.
        /// </summary>
        IdleNormal = 0, Walk = 1, Run = 2, Die = 3, Attack = 4, Injury = 5, TurnBack = 6, Squat = 7,
        PrepareToAttack = 8, RetractAttack = 9, BossTurnLeft = 10, BossTurnRight = 11,
    }

    public enum GameMapType { Office = 0, Laboratory = 1, Warehouse = 2 }

    public enum GameState { Prepare = 0, InTheGame = 1, GameOver = 2, GameSuccess = 3 }

    public enum EnemyType
    {
        Merchant = 0,
        Enemy_1 = 1, Enemy_2 = 2, Enemy_3 = 3, Enemy_4 = 4,
        Boss_1 = 101, Boss_2 = 102, Boss_3 = 103, Boss_4 = 104, Boss_5 = 105, Boss_6 = 106, Boss_7 = 107,
        GoldenBoy = 1000,
        Hostage_DoctorMan = 1101, Hostage_DoctorWoman = 1102,
    }

    /// <summary>
    /// Nothing is named 0, so a default-initialised field matches no member.
    /// </summary>
    public enum EquipType { Knife = 1, Gun = 2, LongKnife = 3 }

    public enum DetectionCameraType { Common = 0, Attack = 1 }

    public enum PropType { None = 0, Dollar = 1, GeneralEquipment = 2, ManyBrush = 3, SingleBrush = 4 }

    /// <summary>Breakable kinds; each name is also the physics layer of such a prop.</summary>
    public enum BrokenLayer { VFX = 0, PoisonGas = 1, Glass = 2, VFXHard = 3 }

    public enum BrokenLayerType { Normal = 0, Reward = 1 }

    public enum TaskLevelType { None = 0, General = 1, Hostage = 2 }

    public enum LevelType { None = 0, Shop = 1, General = 2, Boss = 3, Golden = 4, Helicopter = 5 }

    public enum RoleActionType { Common = 1, MP7 = 2 }

    public enum EquipmentType { None = 0, NoMax = 1, Max = 2 }

    /// <summary>Enemy AI commands (there is no value 1).</summary>
    public enum AIMoveType
    {
        NONE = -1, ROTATE = 0, FIXED_PATH = 2, RANDOM_MOVE = 3, BACK_TO_BORN_POS = 4, ATTACK = 5, SEEK_FOR_PLAYER = 6,
        FOCUS_TO_PLAYER = 7, GO_TO_SURVEY = 8, TURN_TO_PLAYER = 9, BOSS_ROTATE = 10, GOLD_MAN_ESCAPE = 11,
    }
}

public enum KalmirLanguage { Chinese = 0, ChineseTraditional = 1, English = 2, Portuguese = 3 }

public enum LogCategory { Normal = 0, Procedure = 1, Proto = 2, Resource = 3 }
