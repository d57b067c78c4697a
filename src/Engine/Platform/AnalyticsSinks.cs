using System.Text.Json;

namespace Bulwark.Engine;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// Appends one JSON object per line to a file in the data directory. A file that reaches
/// <see cref="RotateAtBytes"/> is moved along (name.1.jsonl, name.2.jsonl, ...) before the next event; an
/// event that cannot be written is dropped with one warning per run of failures, and play goes on.
/// </summary>
public abstract class JsonLinesSink
{
    /// <summary>Older files kept beside the current one.</summary>
    public const int KeptPreviousFiles = 3;

    private readonly object _gate = new();
    private readonly EngineLog? _log;
    private bool _failing;

    protected JsonLinesSink(string filePath, EngineLog? log = null)
    {
        FilePath = filePath;
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>Size at which the file is moved along and a new one started.</summary>
    public long RotateAtBytes { get; set; } = 4L << 20;

    protected void Append(Action<Utf8JsonWriter> writeFields)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                RotateIfFull();
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                using (var writer = new Utf8JsonWriter(stream))
                {
                    writer.WriteStartObject();
                    writer.WriteString("time", DateTime.UtcNow.ToString("O"));
                    writeFields(writer);
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                    _log?.Warning($"analytics could not be written to \"{FilePath}\" ({e.Message}); the event is dropped and play goes on");
                _failing = true;
            }
        }
    }

    private void RotateIfFull()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length < RotateAtBytes) return;
        for (int i = KeptPreviousFiles; i >= 1; i--)
        {
            var from = i == 1 ? FilePath : EngineLog.RotatedName(FilePath, i - 1);
            if (File.Exists(from)) File.Move(from, EngineLog.RotatedName(FilePath, i), overwrite: true);
        }
    }
}

/// <summary>The publisher sink: game started and game finished calls.</summary>
public sealed class PublisherSink : JsonLinesSink
{
    public const string FileName = "analytics-publisher.jsonl";

    public PublisherSink(string filePath, EngineLog? log = null) : base(filePath, log) { }

    public void GameStarted(string level, IReadOnlyDictionary<string, string>? properties = null) =>
        Append(w =>
        {
            w.WriteString("event", "game_started");
            w.WriteString("level", level);
            WriteProperties(w, properties);
        });

    public void GameFinished(bool levelComplete, double score, string level, IReadOnlyDictionary<string, string>? properties = null) =>
        Append(w =>
        {
            w.WriteString("event", "game_finished");
            w.WriteBoolean("levelComplete", levelComplete);
            w.WriteNumber("score", score);
            w.WriteString("level", level);
            WriteProperties(w, properties);
        });

    private static void WriteProperties(Utf8JsonWriter w, IReadOnlyDictionary<string, string>? properties)
    {
        if (properties == null || properties.Count == 0) return;
        w.WriteStartObject("properties");
        foreach (var (k, v) in properties) w.WriteString(k, v);
        w.WriteEndObject();
    }
}

/// <summary>The progression sink: an initialise call, then progression events with one or two names.</summary>
public sealed class ProgressionSink : JsonLinesSink
{
    public const string FileName = "analytics-progression.jsonl";

    public ProgressionSink(string filePath, EngineLog? log = null) : base(filePath, log) { }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Append(w => w.WriteString("event", "initialize"));
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null) =>
        Append(w =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("progression01", progression1);
            if (progression2 != null) w.WriteString("progression02", progression2);
        });
}

/// <summary>The runtime's two analytics sinks, in its data directory.</summary>
public sealed class AnalyticsSinks
{
    public AnalyticsSinks(string dataDirectory, EngineLog? log = null)
    {
        Publisher = new PublisherSink(Path.Combine(dataDirectory, PublisherSink.FileName), log);
        Progression = new ProgressionSink(Path.Combine(dataDirectory, ProgressionSink.FileName), log);
    }

    public PublisherSink Publisher { get; }
    public ProgressionSink Progression { get; }
}
