/// <summary>
/// The player's progress for the run: position in the tasks, money, boosts, HP and shield. Read and written by most
/// of the game; <see cref="UserDataManager"/> loads and saves it. Everything is 0 or false after construction.
/// </summary>
public class ShareUserData
{
    private long m_AccountId;
    private int m_CurrJobId;
    private int m_CurrLevelId;
    private int m_CurrMapId;
    private int m_CurrTask;
    private int m_RealCurrTask;
    private int m_Money;
    private int m_DoorKeyCount;
    private int m_CurrLevelIndex;
    private int m_PreviousTaskUnlockPropId;
    private int m_IsHaveCamouflage;
    private int m_IsHaveJammers;
    private int m_AddSpeed;
    private int m_IsMasterKey;
    private int m_IsSpyCamouflage;
    private int m_PlayerHP;
    private int m_CurrShield;
    private bool m_RemoveRollingAxis;

    /// <summary>Account number; stored and restored, nothing else reads it.</summary>
    public long AccountId { get => m_AccountId; set => m_AccountId = value; }

    /// <summary>The job (playable character) in use.</summary>
    public int CurrJobId { get => m_CurrJobId; set => m_CurrJobId = value; }

    /// <summary>Id of the current level (a level row id, also its template id).</summary>
    public int CurrLevelId { get => m_CurrLevelId; set => m_CurrLevelId = value; }

    /// <summary>Scene id of the current task.</summary>
    public int CurrMapId { get => m_CurrMapId; set => m_CurrMapId = value; }

    /// <summary>Current task id; 0 is the tutorial.</summary>
    public int CurrTask { get => m_CurrTask; set => m_CurrTask = value; }

    /// <summary>Task number shown to the player; keeps counting when the task id wraps at the table's end.</summary>
    public int RealCurrTask { get => m_RealCurrTask; set => m_RealCurrTask = value; }

    /// <summary>Money total. <see cref="UserDataManager.AddMoney"/> and <see cref="UserDataManager.SubMoney"/> keep it at 0 or above.</summary>
    public int Money { get => m_Money; set => m_Money = value; }

    /// <summary>Door keys carried in the level; a negative value is stored as 0.</summary>
    public int DoorKeyCount { get => m_DoorKeyCount; set => m_DoorKeyCount = value < 0 ? 0 : value; }

    /// <summary>Position of the current level among the task's non-zero levels, from 0 (-1 before the first).</summary>
    public int CurrLevelIndex { get => m_CurrLevelIndex; set => m_CurrLevelIndex = value; }

    /// <summary>The prop last unlocked by paying for it; the next store draw shows it. -1 when none.</summary>
    public int PreviousTaskUnlockPropId { get => m_PreviousTaskUnlockPropId; set => m_PreviousTaskUnlockPropId = value; }

    public int IsHaveCamouflage { get => m_IsHaveCamouflage; set => m_IsHaveCamouflage = value; }

    /// <summary>1 while security cameras ignore the agent.</summary>
    public int IsHaveJammers { get => m_IsHaveJammers; set => m_IsHaveJammers = value; }

    /// <summary>Added to the agent's move speed.</summary>
    public int AddSpeed { get => m_AddSpeed; set => m_AddSpeed = value; }

    public int IsMasterKey { get => m_IsMasterKey; set => m_IsMasterKey = value; }

    public int IsSpyCamouflage { get => m_IsSpyCamouflage; set => m_IsSpyCamouflage = value; }

    /// <summary>The agent's current HP (the current job's record reads and writes it here).</summary>
    public int PlayerHP { get => m_PlayerHP; set => m_PlayerHP = value; }

    /// <summary>The agent's current shield points.</summary>
    public int CurrShield { get => m_CurrShield; set => m_CurrShield = value; }

    /// <summary>The prop store is switched off for the current task.</summary>
    public bool RemoveRollingAxis { get => m_RemoveRollingAxis; set => m_RemoveRollingAxis = value; }

    /// <summary>Sets every number (account id to shield) to 0.</summary>
    public virtual void Dispose()
    {
        m_AccountId = 0;
        m_CurrJobId = 0;
        m_CurrLevelId = 0;
        m_CurrMapId = 0;
        m_CurrTask = 0;
        m_RealCurrTask = 0;
        m_Money = 0;
        m_DoorKeyCount = 0;
        m_CurrLevelIndex = 0;
        m_PreviousTaskUnlockPropId = 0;
        m_IsHaveCamouflage = 0;
        m_IsHaveJammers = 0;
        m_AddSpeed = 0;
        m_IsMasterKey = 0;
        m_IsSpyCamouflage = 0;
        m_PlayerHP = 0;
        m_CurrShield = 0;
    }
}
