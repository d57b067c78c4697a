namespace CodeBase.Infrastructure.Services.GameFlow;

/// <summary>The one authority on whether a level is being played. The flag changes before each signal.</summary>
public class GameFlow : IGameFlow
{
    private bool _isGameStart;

    public event Action? GameStartEvent;
    public event Action<bool>? GameOverEvent;
    public event Action? GameRestartEvent;

    public bool IsGameStart => _isGameStart;

    public void GameStart()
    {
        if (_isGameStart) return;
        _isGameStart = true;
        GameStartEvent?.Invoke();
    }

    public void GameOver(bool isWin)
    {
        if (!_isGameStart) return;
        _isGameStart = false;
        GameOverEvent?.Invoke(isWin);
    }

    public void RestartGame()
    {
        _isGameStart = false;
        GameRestartEvent?.Invoke();
    }
}
