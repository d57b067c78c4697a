/*
 * Drives a GameFlow on its own and records its events in order, to pin which calls signal in which
 * phase of a run.
 */
using CodeBase.Infrastructure.Services.GameFlow;

namespace Bulwark.Tests.Infrastructure;

public class GameFlowTests
{
    [Fact]
    public void Only_the_first_game_over_of_a_run_is_raised_and_restart_always_is()
    {
        var flow = new GameFlow();
        var events = new List<string>();
        // The handlers log IsGameStart as they run, so the flag has to change before each event is
        // raised.
        flow.GameStartEvent += () => events.Add($"start:{flow.IsGameStart}");
        flow.GameOverEvent += win => events.Add($"over:{win}:{flow.IsGameStart}");
        flow.GameRestartEvent += () => events.Add("restart");

        flow.GameOver(true);          // before start: nothing
        flow.GameStart();
        flow.GameStart();             // second start: nothing
        flow.GameOver(false);
        flow.GameOver(true);          // second result: nothing
        flow.RestartGame();
        flow.RestartGame();
        flow.GameStart();
        Assert.Equal(new[] { "start:True", "over:False:False", "restart", "restart", "start:True" }, events);
    }

    [Fact]
    public void A_game_over_raised_inside_the_start_signal_is_honoured()
    {
        var flow = new GameFlow();
        var results = new List<bool>();
        // Ending the run from inside the start event works only if GameStart sets its flag before
        // raising the event and does not set it again afterwards.
        flow.GameStartEvent += () => flow.GameOver(true);
        flow.GameOverEvent += results.Add;
        flow.GameStart();
        Assert.Equal(new[] { true }, results);
        Assert.False(flow.IsGameStart);
    }
}
