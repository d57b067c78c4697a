using System.Text.Json;

namespace Bulwark.Engine;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Appends one JSON object per line to a file in the data directory.</summary>
public abstract class JsonLinesSink
{
    private readonly object _gate = new();

    protected JsonLinesSink(string filePath) => FilePath = filePath;

    public string FilePath { get; }

    protected void Append(Action<Utf8JsonWriter> writeFields)
    {
        lock (_gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteString("time", DateTime.UtcNow.ToString("O"));
                writeFields(writer);
                writer.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
        }
    }
}

/// <summary>The publisher sink: game started and game finished calls.</summary>
public sealed class PublisherSink : JsonLinesSink
{
    public const string FileName = "analytics-publisher.jsonl";

    public PublisherSink(string filePath) : base(filePath) { }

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

    public ProgressionSink(string filePath) : base(filePath) { }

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
    public AnalyticsSinks(string dataDirectory)
    {
        Publisher = new PublisherSink(Path.Combine(dataDirectory, PublisherSink.FileName));
        Progression = new ProgressionSink(Path.Combine(dataDirectory, ProgressionSink.FileName));
    }

    public PublisherSink Publisher { get; }
    public ProgressionSink Progression { get; }
}
