/*
 * Starts, ends and restarts play, with an event for each transition and a flag for the current
 * state.
 */
namespace CodeBase.Infrastructure.Services.GameFlow;

public interface IGameFlow : IService
{
    event Action GameStartEvent;
    /// <summary>
    /// Carries true for a win and false for a loss.
    /// </summary>
    event Action<bool> GameOverEvent;
    event Action GameRestartEvent;
    bool IsGameStart { get; }
    void GameStart();
    void GameOver(bool isWin);
    void RestartGame();
}
