using Bulwark.Engine.Raylib;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bulwark.App;

/// <summary>One level run: from the game's start signal to its result, or to the end of the run.</summary>
public sealed class LevelRunRecord
{
    public int LevelNumber { get; set; }
    public int LevelId { get; set; }
    public string Scene { get; set; } = "";
    public string Result { get; set; } = "unfinished";
    public double PlayTime { get; set; }
    public int Kills { get; set; }
    public int Headshots { get; set; }
    public int Shots { get; set; }
    public int Hits { get; set; }

    /// <summary>The managed heap after a full collection as the run started, with the level freshly loaded.</summary>
    public long? HeapBytes { get; set; }
}

/// <summary>A change of the game state machine: on which frame, into which state, with which scene active.</summary>
public sealed record StateChange(long Frame, string State, string Scene);

public sealed class Distribution
{
    public double Median { get; set; }
    public double P95 { get; set; }
    public double P99 { get; set; }

    /// <summary>The quantiles of a histogram, each value divided by <paramref name="unit"/> (1e6 turns nanoseconds into ms).</summary>
    public static Distribution Of(QuantileHistogram values, double unit = 1)
    {
        double At(double q) => Math.Round(values.Quantile(q) / unit, 4);
        return new Distribution { Median = At(0.5), P95 = At(0.95), P99 = At(0.99) };
    }
}

/// <summary>The JSON written by --report at exit.</summary>
public sealed class RunReport
{
    public long Frames { get; set; }
    public double SimulatedSeconds { get; set; }
    public double WallSeconds { get; set; }
    public string Mode { get; set; } = "headless";
    public int Seed { get; set; }
    public int ExitCode { get; set; }
    public string? FinalState { get; set; }
    public string ActiveScene { get; set; } = "";
    public List<StateChange> StateChanges { get; set; } = new();
    public List<LevelRunRecord> LevelRuns { get; set; } = new();
    public Distribution FrameTimeMs { get; set; } = new();
    public Distribution AllocatedBytesPerFrame { get; set; } = new();
    public long PeakWorkingSetBytes { get; set; }
    public long WorkingSetBytes { get; set; }
    public int ErrorCount { get; set; }
    public List<string> Errors { get; set; } = new();
    public int WarningCount { get; set; }

    /// <summary>The share of the window's resolution the 3D view was drawn at (window mode).</summary>
    public Distribution? RenderScale { get; set; }

    /// <summary>Milliseconds and draws of each render pass, with --profile in window mode.</summary>
    public RenderPassTimes? RenderPasses { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(this, Options));
    }

    /// <summary>Why a report could not be written at <paramref name="path"/>, checked before the run; null if it can.</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            if (Directory.Exists(path)) return $"the report \"{path}\" is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the report \"{path}\" cannot be written ({e.Message})";
        }
    }

    public static RunReport Read(string path) => JsonSerializer.Deserialize<RunReport>(File.ReadAllText(path), Options)!;
}
