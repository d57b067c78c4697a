using System.Text.Json;

namespace Bulwark.Engine;

/// <summary>
/// The persistent key-value preference store: one typed value (int, float or string) per key, kept in a
/// JSON file in the data directory:
/// <code>{ "version": 1, "ints": { "LevelNumber": 3 }, "floats": { }, "strings": { } }</code>
/// <see cref="Save"/> writes atomically (a temporary file of this process, flushed, then renamed over the old
/// one). A file the store cannot take whole (bad JSON, a duplicate key, another shape, a later version, a
/// number out of range) is moved aside under another name and reported; play goes on with defaults. A save
/// that fails (disk full, permissions) is a warning naming the file; the values stay in memory and the next
/// save tries again.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>The version this store writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>A preferences file larger than this is not a file this store wrote.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private readonly string _tempPath;
    private readonly string _what;
    private bool _readOnly;
    private bool _saveFailing;

    /// <param name="what">What the file holds, as the log names it: "preferences" (the saves), "settings", ...</param>
    public PrefsStore(string filePath, EngineLog? log = null, string what = "preferences")
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _what = string.IsNullOrEmpty(what) ? "preferences" : what;
        // one temporary name per process, so two processes never write into each other's
        _tempPath = $"{FilePath}.{Environment.ProcessId}.tmp";
        LoadFromDisk();
    }

    public string FilePath { get; }

    /// <summary>This process's temporary file, renamed over <see cref="FilePath"/> by each save.</summary>
    public string TemporaryPath => _tempPath;

    /// <summary>Where an unreadable file was moved at start, if one was.</summary>
    public string? QuarantinedFile { get; private set; }

    /// <summary>Files written successfully.</summary>
    public int SaveCount { get; private set; }

    /// <summary>A value changed since the last successful save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>True when an unreadable file could not be moved aside: saves are skipped so it is never overwritten.</summary>
    public bool IsReadOnly => _readOnly;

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
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        RemoveKey(key);
        _ints[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>Stores a finite float; NaN and the infinities are refused, since no file could hold them.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"the preference \"{key}\" can only hold a finite number");
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        RemoveKey(key);
        _floats[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        RemoveKey(key);
        _strings[key] = value;
        HasUnsavedChanges = true;
    }

    public void DeleteKey(string key)
    {
        if (HasKey(key)) HasUnsavedChanges = true;
        RemoveKey(key);
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count > 0) HasUnsavedChanges = true;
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

    /// <summary>Saves only when a value changed since the last successful save (the exit save).</summary>
    public bool SaveIfChanged() => !HasUnsavedChanges || Save();

    /// <summary>
    /// Writes every value to disk: a temporary file, flushed, then renamed over the old one. Returns false when
    /// it could not (one warning per run of failures); the old file is left as it was.
    /// </summary>
    public bool Save()
    {
        if (_readOnly) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_tempPath);
            if (!_saveFailing)
                _log?.Warning($"{_what} could not be saved to \"{FilePath}\" ({e.Message}); play goes on and the next save tries again");
            _saveFailing = true;
            return false;
        }
        if (_saveFailing) _log?.Info($"{_what} are saved to \"{FilePath}\" again");
        _saveFailing = false;
        HasUnsavedChanges = false;
        SaveCount++;
        return true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var key in Sorted(_ints.Keys)) w.WriteNumber(key, _ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in Sorted(_floats.Keys)) w.WriteNumber(key, _floats[key]);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in Sorted(_strings.Keys)) w.WriteString(key, _strings[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static List<string> Sorted(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stale temporary file harms nothing: the next save replaces it
        }
    }

    // ================= loading =================

    private void LoadFromDisk()
    {
        string? why;
        try
        {
            why = Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        if (why == null) return;
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        Quarantine(why);
    }

    /// <summary>Reads the file into the store; returns why it cannot be taken whole, or null.</summary>
    private string? Read()
    {
        if (Directory.Exists(FilePath)) return "it is a folder, not a file";
        var info = new FileInfo(FilePath);
        if (!info.Exists) return null;
        // also keeps pipes and devices (which report no length) from being opened at all
        if (info.Length == 0) return "it is empty, or not a regular file";
        if (info.Length > MaxFileBytes) return $"it is larger than {MaxFileBytes >> 20} MB";
        ReadOnlyMemory<byte> bytes = File.ReadAllBytes(FilePath);
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) return "it is not valid UTF-8";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            var sections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (!sections.Add(section.Name)) return $"\"{section.Name}\" appears twice";
                var why = section.Name switch
                {
                    "version" => ReadVersion(section.Value),
                    "ints" => ReadSection(section, ReadInt),
                    "floats" => ReadSection(section, ReadFloat),
                    "strings" => ReadSection(section, ReadString),
                    _ => $"it has an unknown entry \"{section.Name}\"",
                };
                if (why != null) return why;
            }
        }
        return null;
    }

    private static string? ReadVersion(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version < 1)
            return $"its version {v.GetRawText()} is not a version number";
        return version > FormatVersion ? $"it was written in version {version} of the format, newer than this game reads ({FormatVersion})" : null;
    }

    private string? ReadSection(JsonProperty section, Func<string, JsonElement, string?> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object) return $"\"{section.Name}\" is not an object of keys and values";
        foreach (var entry in section.Value.EnumerateObject())
        {
            if (HasKey(entry.Name)) return $"the key \"{entry.Name}\" appears twice";
            var why = read(entry.Name, entry.Value);
            if (why != null) return $"\"{section.Name}.{entry.Name}\" {why}";
        }
        return null;
    }

    private string? ReadInt(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return $"is {v.GetRawText()}, not a whole number from {int.MinValue} to {int.MaxValue}";
        _ints[key] = i;
        return null;
    }

    private string? ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return $"is {v.GetRawText()}, not a number";
        float f = (float)d;
        if (!float.IsFinite(f)) return $"is {v.GetRawText()}, too large for a float";
        _floats[key] = f;
        return null;
    }

    private string? ReadString(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) return $"is {v.GetRawText()}, not a string";
        _strings[key] = v.GetString()!;
        return null;
    }

    private void Quarantine(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.unreadable-{stamp}";
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{FilePath}.unreadable-{stamp}-{i}";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            QuarantinedFile = aside;
            _log?.Warning($"saved {_what} \"{FilePath}\" could not be read ({reason}); kept them as \"{aside}\" and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"saved {_what} \"{FilePath}\" could not be read ({reason}) nor moved aside ({e.Message}); starting from defaults without saving, so it is never overwritten");
            _readOnly = true;
        }
    }
}
