using System.Runtime.ExceptionServices;
using Xunit.Sdk;

namespace Bulwark.Tests;

/// <summary>
/// Watches a runtime's log for one test. <see cref="Check"/> fails the test on the first error or warning the
/// test did not declare with <see cref="ExpectError"/> or <see cref="ExpectWarning"/>, and rethrows an assert
/// that failed inside a hook as it was thrown.
/// </summary>
public sealed class LogWatch
{
    private readonly List<(LogLevel Level, string Fragment)> _expected = new();
    private int _checked;

    public LogWatch(EngineRuntime runtime)
    {
        runtime.Log.ToConsole = false;
        runtime.Log.LineWritten += Lines.Add;
    }

    /// <summary>Every line logged, in order.</summary>
    public List<LogEntry> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>Errors containing <paramref name="fragment"/> are part of what the test does (any number of them).</summary>
    public void ExpectError(string fragment) => _expected.Add((LogLevel.Error, fragment));

    /// <summary>Warnings containing <paramref name="fragment"/> are part of what the test does (any number of them).</summary>
    public void ExpectWarning(string fragment) => _expected.Add((LogLevel.Warning, fragment));

    /// <summary>Fails on the first line since the last check that the test did not declare.</summary>
    public void Check()
    {
        while (_checked < Lines.Count)
        {
            var line = Lines[_checked++];
            // an assert inside a hook fails the test whatever it declared
            if (line.Exception is XunitException) ExceptionDispatchInfo.Capture(line.Exception).Throw();
            if (line.Level == LogLevel.Info || IsExpected(line)) continue;
            var kind = line.Level == LogLevel.Error ? "error" : "warning";
            throw new XunitException(
                $"unexpected {kind} logged in frame {line.Frame}: {line.Text}{Environment.NewLine}"
                + $"(a test that means it says so with Expect{(line.Level == LogLevel.Error ? "Error" : "Warning")}(\"...\"))");
        }
    }

    private bool IsExpected(LogEntry line)
    {
        foreach (var (level, fragment) in _expected)
            if (level == line.Level && line.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}
