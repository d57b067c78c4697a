/*
 * Pins how GameVariables changes its coin counts: a real change is saved once and signalled once,
 * while a zero or refused change does neither. MemorySaves stands in for the store with a
 * dictionary and counts the writes, so saves can be compared with signals.
 */
using CodeBase.Infrastructure.Services.GameplayServices;
using CodeBase.Infrastructure.Services.SaveLoad;

namespace Bulwark.Tests.Infrastructure;

public class GameVariablesTests
{
    /// <summary>
    /// Only the int methods work. The others throw, so a coin count that began to be saved as
    /// another type would fail the test at once.
    /// </summary>
    private sealed class MemorySaves : ISaveLoadService
    {
        public readonly Dictionary<string, int> Ints = new();
        /// <summary>
        /// Counts SaveInt calls only, so a test can seed Ints directly without disturbing it.
        /// </summary>
        public int Saves;
        public void SaveInt(string k, int v) { Ints[k] = v; Saves++; }
        public bool TryLoadInt(string k, out int v) => Ints.TryGetValue(k, out v);
        public int LoadInt(string k, int d) => Ints.TryGetValue(k, out var v) ? v : d;
        public void SaveFloat(string k, float v) => throw new NotSupportedException();
        public bool TryLoadFloat(string k, out float v) => throw new NotSupportedException();
        public float LoadFloat(string k, float d) => throw new NotSupportedException();
        public void SaveString(string k, string v) => throw new NotSupportedException();
        public bool TryLoadString(string k, out string v) => throw new NotSupportedException();
        public string LoadString(string k, string d) => throw new NotSupportedException();
        public void SaveBool(string k, bool v) => throw new NotSupportedException();
        public bool TryLoadBool(string k, out bool v) => throw new NotSupportedException();
        public bool LoadBool(string k, bool d) => throw new NotSupportedException();
        public void CleanAllData() => Ints.Clear();
    }

    [Theory]
    [InlineData(5, 5, true, 0, 1)]     // exactly the count: succeeds, leaves 0
    [InlineData(5, 0, true, 5, 0)]     // zero: succeeds, no signal
    [InlineData(5, 6, false, 5, 0)]    // too much: refused
    [InlineData(5, -2, true, 7, 1)]    // negative passes the test and raises the count
    public void Try_spend(int start, int spend, bool ok, int after, int signals)
    {
        var saves = new MemorySaves();
        // The start count is in the save before the service is built, so the service begins from
        // it.
        saves.Ints[GameVariables.CoinsCountSaveKey] = start;
        var v = new GameVariables(saves);
        int raised = 0;
        v.ChangeCoinsCountEvent += _ => raised++;
        Assert.Equal(ok, v.TrySpendCoins(spend));
        Assert.Equal(after, v.CoinsCount);
        Assert.Equal(signals, raised);
        // The same expected number serves for events and writes, which ties each signal to exactly
        // one save.
        Assert.Equal(signals, saves.Saves);
    }

    [Fact]
    public void Adding_saves_and_signals_once_and_a_negative_total_is_refused()
    {
        var saves = new MemorySaves();
        var v = new GameVariables(saves);
        var seen = new List<int>();
        v.ChangeExtraCoinsCountEvent += seen.Add;
        v.AddExtraCoins(0);
        v.AddExtraCoins(1);
        v.AddExtraCoins(1);
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.Equal(2, saves.Ints[GameVariables.ExtraCoinsCountSaveKey]);
        // 2 - 3 would give -1, so the call throws and the count stays at 2.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => v.AddExtraCoins(-3));
        Assert.Equal("value", e.ParamName);
        Assert.Equal(2, v.ExtraCoinsCount);
    }
}
