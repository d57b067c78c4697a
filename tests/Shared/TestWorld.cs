namespace Bulwark.Tests;

/// <summary>
/// A fresh runtime for one test. Any error or warning logged that the test did not declare, and any assert
/// that failed inside a hook, fails the test after the frame it happened in, or on dispose.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly LogWatch Watch;

    public TestWorld(int seed = 1, string? contentRoot = null, string? dataDirectory = null)
    {
        Runtime = new EngineRuntime(seed, contentRoot, dataDirectory);
        Watch = new LogWatch(Runtime);
    }

    public List<LogEntry> Lines => Watch.Lines;
    public IEnumerable<string> Errors => Watch.Errors;
    public IEnumerable<string> Warnings => Watch.Warnings;

    public void ExpectError(string fragment) => Watch.ExpectError(fragment);
    public void ExpectWarning(string fragment) => Watch.ExpectWarning(fragment);

    public void Tick(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(dt);
            Watch.Check();
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Watch.Check();
    }
}
