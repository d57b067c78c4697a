/*
 * Keeps two balances in memory, read from the save service on construction, and writes each change
 * back at once. Later changes go through the private property setters, which reject negatives,
 * ignore an unchanged value, then store, save and notify in that order. The add and spend methods
 * only work out the new balance and leave the rest to the setter.
 */
using CodeBase.Infrastructure.Services.SaveLoad;

namespace CodeBase.Infrastructure.Services.GameplayServices;

/// <summary>The player's two currencies, persisted and never negative.</summary>
public class GameVariables : IGameVariables
{
    /// <summary>
    /// Identifies the stored balance: under a changed key, existing saves would not be found and
    /// the default would load instead.
    /// </summary>
    public const string CoinsCountSaveKey = "CoinsCount";
    public const string ExtraCoinsCountSaveKey = "ExtraCoinsCount";
    public const int DefaultCoinsCount = 0;
    public const int DefaultExtraCoinsCount = 0;

    private readonly ISaveLoadService _saveLoadService;
    private int _coinsCount;
    private int _extraCoinsCount;

    public event Action<int>? ChangeCoinsCountEvent;
    public event Action<int>? ChangeExtraCoinsCountEvent;

    public GameVariables(ISaveLoadService saveLoadService)
    {
        _saveLoadService = saveLoadService;
        // Assigns the fields directly, so loading neither writes the save again nor raises a
        // change event.
        _coinsCount = _saveLoadService.LoadInt(CoinsCountSaveKey, DefaultCoinsCount);
        _extraCoinsCount = _saveLoadService.LoadInt(ExtraCoinsCountSaveKey, DefaultExtraCoinsCount);
    }

    public int CoinsCount
    {
        get => _coinsCount;
        private set
        {
            // Throws before anything changes, leaving the balance, the save and the listeners
            // untouched.
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the coin count cannot be negative");
            if (value == _coinsCount) return;
            _coinsCount = value;
            _saveLoadService.SaveInt(CoinsCountSaveKey, value);
            // Passes the new total, not the difference: adding 50 to 100 sends 150.
            ChangeCoinsCountEvent?.Invoke(value);
        }
    }

    public int ExtraCoinsCount
    {
        get => _extraCoinsCount;
        private set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the extra coin count cannot be negative");
            if (value == _extraCoinsCount) return;
            _extraCoinsCount = value;
            _saveLoadService.SaveInt(ExtraCoinsCountSaveKey, value);
            ChangeExtraCoinsCountEvent?.Invoke(value);
        }
    }

    /// <summary>
    /// A negative value lowers the balance, but with 30 coins adding -40 throws in the setter.
    /// </summary>
    public void AddCoins(int value) => CoinsCount = _coinsCount + value;

    public bool TrySpendCoins(int value)
    {
        // With 100 coins, spending 100 leaves 0 and returns true; spending 101 returns false and
        // changes nothing.
        if (_coinsCount < value) return false;
        CoinsCount = _coinsCount - value;
        return true;
    }

    public void AddExtraCoins(int value) => ExtraCoinsCount = _extraCoinsCount + value;

    public bool TrySpendExtraCoins(int value)
    {
        if (_extraCoinsCount < value) return false;
        // Spending 0 returns true without a save or an event, because the setter ignores an
        // unchanged balance.
        ExtraCoinsCount = _extraCoinsCount - value;
        return true;
    }
}
