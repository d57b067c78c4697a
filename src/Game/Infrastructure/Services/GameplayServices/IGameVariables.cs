/*
 * Exposes both balances as read-only, so callers change them through the add and try-spend methods
 * and learn of changes by event.
 */
namespace CodeBase.Infrastructure.Services.GameplayServices;

public interface IGameVariables : IService
{
    event Action<int> ChangeCoinsCountEvent;
    event Action<int> ChangeExtraCoinsCountEvent;
    int CoinsCount { get; }
    int ExtraCoinsCount { get; }
    void AddCoins(int value);
    bool TrySpendCoins(int value);
    void AddExtraCoins(int value);
    bool TrySpendExtraCoins(int value);
}
