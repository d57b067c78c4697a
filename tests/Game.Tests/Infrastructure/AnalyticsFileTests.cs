/*
 * Drives the analytics sinks directly, without booting a game, against a real directory of their
 * own. One test writes past a small size limit and inspects the files left behind; the other
 * blocks a sink's path and then frees it. Log entries at warning level or above are gathered in a
 * list, which both tests use to judge how failures are reported.
 */
namespace Bulwark.Tests.Infrastructure;

/// <summary>The analytics files: moved along at a size, and an event that cannot be written is dropped with one warning.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _warnings = new();

    public AnalyticsFileTests()
    {
        _rt.Log.ToConsole = false;
        _rt.Log.LineWritten += e => { if (e.Level >= LogLevel.Warning) _warnings.Add(e.Text); };
    }

    public void Dispose()
    {
        _rt.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_full_file_is_moved_along_and_only_a_few_earlier_files_are_kept()
    {
        var sinks = new AnalyticsSinks(_dir, _rt.Log);
        sinks.Progression.RotateAtBytes = 400;
        for (int i = 0; i < 60; i++) sinks.Progression.AddProgressionEvent(ProgressionStatus.Start, $"level {i}");

        var files = Directory.GetFiles(_dir).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.Equal(JsonLinesSink.KeptPreviousFiles + 1, files.Count);
        // One line may carry a file past the 400 byte limit, so 200 bytes of slack are allowed;
        // the lower bound rules out empty files.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400 + 200));
        Assert.Contains("\"level 59\"", File.ReadAllLines(sinks.Progression.FilePath)[^1]);
        Assert.DoesNotContain("\"level 0\"", string.Join("", files.Select(File.ReadAllText)));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void An_unwritable_file_drops_events_with_one_warning_naming_it_and_writing_resumes_when_it_can()
    {
        var sinks = new AnalyticsSinks(_dir, _rt.Log);
        // A directory standing at the file's path makes opening that file fail.
        Directory.CreateDirectory(sinks.Publisher.FilePath);

        for (int i = 0; i < 5; i++) sinks.Publisher.GameStarted($"level {i}");

        Assert.Contains(sinks.Publisher.FilePath, Assert.Single(_warnings));
        Directory.Delete(sinks.Publisher.FilePath);
        sinks.Publisher.GameStarted("level 5");
        // Six events were sent but one line exists, so the five failed ones were dropped and not
        // queued for later.
        Assert.Single(File.ReadAllLines(sinks.Publisher.FilePath));
        Assert.Single(_warnings);
    }
}
