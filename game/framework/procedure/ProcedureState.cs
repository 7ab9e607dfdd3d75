namespace Kalmir;

/// <summary>Keys of the procedure machine: each value is the procedure's position in the machine.</summary>
public enum ProcedureState : sbyte
{
    Launch = 0,
    CheckVersion = 1,
    Preload = 2,
    ChangeScene = 3,
    LogOn = 4,
    SelectRole = 5,
    EnterGame = 6,
    WorldMap = 7,
    GameLevel = 8,
}
