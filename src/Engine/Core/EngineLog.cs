namespace Bulwark.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame)
{
    /// <summary>The exception an error line reports, if any (tests rethrow failed asserts made inside hooks).</summary>
    public Exception? Exception { get; init; }
}

/// <summary>
/// The development log: console and, once a data directory is known, a file. Errors are counted
/// (the headless report and the tests read them); listeners see every line as it is logged.
/// The file keeps the previous runs' logs beside it, is capped in size per run, and a line that
/// repeats is written a few times per window of frames, then counted and summarised once.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>Older logs kept beside the current one: name.1.ext is the previous run's.</summary>
    public const int KeptPreviousFiles = 4;

    /// <summary>Copies of one line written per window before the rest are only counted.</summary>
    public const int RepeatBurst = 3;

    /// <summary>Frames in one repeat window (ten seconds of play).</summary>
    public const int RepeatWindowFrames = 600;

    private const int MaxTrackedLines = 256;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private readonly List<string> _errors = new();
    private readonly EngineRuntime? _runtime;
    private readonly Dictionary<(LogLevel, string), Repeat> _repeats = new();
    private readonly List<(LogLevel, string)> _expired = new();
    private long _lastSweepFrame = -1;

    private sealed class Repeat
    {
        public long WindowStart;
        public int Written;
        public int Suppressed;
    }

    internal EngineLog(EngineRuntime? runtime) => _runtime = runtime;

    /// <summary>Write lines to the console (off in tests, which read <see cref="LineWritten"/>).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Bytes one run may write to its log file; past it the file gets one last line saying so.</summary>
    public long FileLimitBytes { get; set; } = 16L << 20;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>The texts of the first errors written (up to 100), for reports.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Every line logged, also those the repeat limit keeps out of the console and the file.</summary>
    public event Action<LogEntry>? LineWritten;

    /// <summary>
    /// True when an info line would reach someone (the console, the file or a listener): lets hot paths skip
    /// formatting lines nobody reads.
    /// </summary>
    public bool InfoEnabled => (ToConsole && ConsoleLevel <= LogLevel.Info) || _file != null || LineWritten != null;

    public string? FilePath { get; private set; }

    /// <summary>
    /// Starts this run's log file at <paramref name="path"/>, first moving the earlier runs' logs one step
    /// along (name.1.ext, name.2.ext, ...). A file that cannot be opened is one warning, and the log goes on
    /// on the console only; returns whether the file is open.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? problem = null;
        lock (_gate)
        {
            CloseFile();
            var full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (Directory.Exists(full)) throw new IOException("it is a folder");
                problem = Rotate(full);
                // append: if the rotation failed, the previous run's log is kept, not truncated
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(stream) { AutoFlush = true };
                _fileBytes = 0;
                FilePath = full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"the log file \"{full}\" cannot be written ({e.Message}); logging to the console only";
                FilePath = null;
            }
        }
        if (problem != null) Warning(problem);
        return _file != null;
    }

    /// <summary>Moves name.ext to name.1.ext, name.1.ext to name.2.ext, and so on; the oldest is dropped.</summary>
    private static string? Rotate(string full)
    {
        try
        {
            for (int i = KeptPreviousFiles; i >= 1; i--)
            {
                var from = i == 1 ? full : RotatedName(full, i - 1);
                var to = RotatedName(full, i);
                if (File.Exists(from)) File.Move(from, to, overwrite: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the earlier logs beside \"{full}\" could not be moved along ({e.Message}); this run's log is appended to the last one";
        }
    }

    /// <summary>"logs/bulwark.log" kept <paramref name="age"/> runs back: "logs/bulwark.<paramref name="age"/>.log".</summary>
    public static string RotatedName(string path, int age)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var ext = Path.GetExtension(path);
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(path)}.{age}{ext}");
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}", e);

    /// <summary>A line for the log file only (native libraries' chatter, say), at info level and uncounted.</summary>
    public void FileOnly(string text)
    {
        lock (_gate) WriteToFile(_runtime?.Time.FrameCount ?? 0, text);
    }

    public void Write(LogLevel level, string text) => Write(level, text, null);

    private void Write(LogLevel level, string text, Exception? exception)
    {
        text ??= "";
        long frame = _runtime?.Time.FrameCount ?? 0;
        string? fileProblem;
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            if (ShouldWrite(level, text, frame))
            {
                if (level == LogLevel.Error && _errors.Count < 100) _errors.Add(text);
                Emit(level, text, frame);
            }
            fileProblem = TakeFileProblem();
        }
        LineWritten?.Invoke(new LogEntry(level, text, frame) { Exception = exception });
        if (fileProblem != null) Warning(fileProblem);
    }

    /// <summary>The repeat limit: the first few copies of a line per window are written, the rest counted.</summary>
    private bool ShouldWrite(LogLevel level, string text, long frame)
    {
        if (frame != _lastSweepFrame)
        {
            _lastSweepFrame = frame;
            SummariseExpired(frame, force: false);
        }
        if (!_repeats.TryGetValue((level, text), out var r))
        {
            if (_repeats.Count >= MaxTrackedLines)
            {
                SummariseExpired(frame, force: false);
                if (_repeats.Count >= MaxTrackedLines) SummariseExpired(frame, force: true);
            }
            _repeats[(level, text)] = new Repeat { WindowStart = frame, Written = 1 };
            return true;
        }
        if (r.Written < RepeatBurst)
        {
            r.Written++;
            return true;
        }
        r.Suppressed++;
        return false;
    }

    /// <summary>Writes the count of each line held back in a window that has closed, and forgets the line.</summary>
    private void SummariseExpired(long frame, bool force)
    {
        if (_repeats.Count == 0) return;
        _expired.Clear();
        foreach (var (key, r) in _repeats)
            if (force || frame - r.WindowStart >= RepeatWindowFrames) _expired.Add(key);
        foreach (var key in _expired)
        {
            var r = _repeats[key];
            _repeats.Remove(key);
            if (r.Suppressed > 0)
                Emit(key.Item1, $"{key.Item2} [repeated {r.Suppressed} more times since frame {r.WindowStart}]", frame);
        }
        _expired.Clear();
    }

    private void Emit(LogLevel level, string text, long frame)
    {
        string line = level switch
        {
            LogLevel.Warning => "[warn] " + text,
            LogLevel.Error => "[error] " + text,
            _ => text,
        };
        if (ToConsole && level >= ConsoleLevel)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        WriteToFile(frame, line);
    }

    private string? _fileProblem;

    private void WriteToFile(long frame, string line)
    {
        if (_file == null) return;
        try
        {
            long size = System.Text.Encoding.UTF8.GetByteCount(line) + 10;
            if (_fileBytes + size > FileLimitBytes)
            {
                _file.WriteLine($"{frame,7} [warn] this run's log reached its limit of {FileLimitBytes >> 20} MB; later lines are not written to the file");
                CloseFile();
                return;
            }
            _file.WriteLine($"{frame,7} {line}");
            _fileBytes += size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _fileProblem = $"the log file \"{FilePath}\" could not be written ({e.Message}); logging to the console only";
            CloseFile();
        }
    }

    private string? TakeFileProblem()
    {
        var p = _fileProblem;
        _fileProblem = null;
        return p;
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the last lines could not be flushed; nothing more can be done with the file
        }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            SummariseExpired(_runtime?.Time.FrameCount ?? 0, force: true);
            CloseFile();
        }
    }
}

/// <summary>Static access to the current runtime's log.</summary>
public static class Log
{
    public static void Info(string text) => EngineRuntime.Current.Log.Info(text);
    public static void Warning(string text) => EngineRuntime.Current.Log.Warning(text);
    public static void Error(string text) => EngineRuntime.Current.Log.Error(text);
    public static void Exception(Exception e, string context) => EngineRuntime.Current.Log.Exception(e, context);
}
