using Kalmir;

/// <summary>
/// The game state of the current level: hits land only <c>InTheGame</c>, and the agent turns only then (or on a task's
/// boss level). Stand-in: the state is held and changed here; the game-over road (death screen, winning the level)
/// comes with the level code, which subscribes to <see cref="GameOver"/>.
/// </summary>
public static class GameLogic
{
    public static MyCommonEnum.GameState GameState { get; private set; } = MyCommonEnum.GameState.Prepare;

    /// <summary>Raised once per change to <c>GameOver</c>, with whether the level was lost.</summary>
    public static event Action<bool>? GameOver;

    /// <summary>Nothing when the state is already <paramref name="gameState"/>.</summary>
    public static void ChangeGameState(MyCommonEnum.GameState gameState, bool isGameFail)
    {
        if (GameState == gameState) return;
        GameState = gameState;
        if (gameState == MyCommonEnum.GameState.GameOver) GameOver?.Invoke(isGameFail);
    }

    /// <summary>Back to <c>Prepare</c> with no listeners (a new run).</summary>
    internal static void Reset()
    {
        GameState = MyCommonEnum.GameState.Prepare;
        GameOver = null;
    }
}
