/*
 * Switches the console, its level and a listener on and off in one runtime log to check that
 * InfoEnabled follows the current readers.
 */
namespace Bulwark.Tests.Core;

public class LogTests
{
    [Fact]
    public void Info_counts_as_enabled_only_while_a_console_file_or_listener_would_read_it()
    {
        using var rt = new EngineRuntime();
        var log = rt.Log;
        log.ToConsole = false;
        Assert.False(log.InfoEnabled);

        log.ToConsole = true;
        log.ConsoleLevel = LogLevel.Warning;
        Assert.False(log.InfoEnabled);
        log.ConsoleLevel = LogLevel.Info;
        Assert.True(log.InfoEnabled);

        log.ToConsole = false;
        // Held in a variable so that -= removes the same delegate that was added.
        Action<LogEntry> listener = _ => { };
        log.LineWritten += listener;
        Assert.True(log.InfoEnabled);
        log.LineWritten -= listener;
        Assert.False(log.InfoEnabled);
    }
}
