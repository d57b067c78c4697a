using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bulwark.Engine;

/// <summary>
/// The persistent key-value preference store: one typed value (int, float or string) per key, kept in a
/// JSON file in the data directory. <see cref="Save"/> writes atomically (temporary file, flush, rename).
/// An unreadable file is moved aside under another name and reported; play goes on with defaults.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;

    public PrefsStore(string filePath, EngineLog? log = null)
    {
        FilePath = filePath;
        _log = log;
        LoadFromDisk();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at start, if one was.</summary>
    public string? QuarantinedFile { get; private set; }

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool TryGetInt(string key, out int value) => _ints.TryGetValue(key, out value);
    public bool TryGetFloat(string key, out float value) => _floats.TryGetValue(key, out value);

    public bool TryGetString(string key, out string value)
    {
        if (_strings.TryGetValue(key, out var v))
        {
            value = v;
            return true;
        }
        value = "";
        return false;
    }

    public void SetInt(string key, int value)
    {
        RemoveKey(key);
        _ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        RemoveKey(key);
        _floats[key] = value;
    }

    public void SetString(string key, string value)
    {
        RemoveKey(key);
        _strings[key] = value ?? "";
    }

    public void DeleteKey(string key) => RemoveKey(key);

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
    }

    private void RemoveKey(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    /// <summary>Writes every value to disk: a temporary file, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        if (_readOnly) return;
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = ToObject(_ints),
            ["floats"] = ToObject(_floats),
            ["strings"] = ToObject(_strings),
        };
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        SaveCount++;
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> values)
    {
        var o = new JsonObject();
        foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            o[key] = JsonValue.Create(values[key]);
        return o;
    }

    private void LoadFromDisk()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            ReadSection(node, "ints", (k, v) => _ints[k] = v.GetValue<int>());
            ReadSection(node, "floats", (k, v) => _floats[k] = v.GetValue<float>());
            ReadSection(node, "strings", (k, v) => _strings[k] = v.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            DeleteAll();
            Quarantine(e);
        }
    }

    private static void ReadSection(JsonObject root, string name, Action<string, JsonValue> read)
    {
        if (root[name] is not JsonObject section) return;
        foreach (var (key, value) in section)
        {
            if (value is not JsonValue v) throw new JsonException($"\"{name}.{key}\" is not a plain value");
            read(key, v);
        }
    }

    private void Quarantine(Exception reason)
    {
        var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(FilePath, aside);
            QuarantinedFile = aside;
            _log?.Warning($"saved preferences could not be read ({reason.Message}); kept the file as \"{aside}\" and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"saved preferences \"{FilePath}\" could not be read ({reason.Message}) nor moved aside ({e.Message}); starting from defaults without overwriting it");
            _readOnly = true;
        }
    }

    private bool _readOnly;

    /// <summary>True when an unreadable file could not be moved aside: saves are skipped so it is never overwritten.</summary>
    public bool IsReadOnly => _readOnly;
}
