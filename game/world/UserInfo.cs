using Engine;
using Kalmir;

/// <summary>A saved user record of the scene; it stores itself in <see cref="Instance"/> when it wakes. Nothing reads it.</summary>
public class UserInfo : Behaviour
{
    private int m_CrystalCount;

    public static UserInfo? Instance { get; private set; }

    public int CurrLevel { get; set; } = 1;

    /// <summary>Setting it raises the crystal event (no payload).</summary>
    public int CrystalCount
    {
        get => m_CrystalCount;
        set
        {
            m_CrystalCount = value;
            GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.UpdateCrystal);
        }
    }

    public int CurrCharacterSkin { get; set; }

    public int CurrCubeSkin { get; set; }

    public int InitFoodCubeCount { get; set; } = 1;

    public int LookAdAddDiaTime { get; set; } = 1;

    public bool IsOnSound { get; set; } = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Save()
    {
    }

    public void Load()
    {
    }
}
