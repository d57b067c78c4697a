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
/// (the headless report and the tests read them); listeners see every line as it is written.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _errors = new();
    private readonly EngineRuntime? _runtime;

    internal EngineLog(EngineRuntime? runtime) => _runtime = runtime;

    /// <summary>Write lines to the console (off in tests, which read <see cref="LineWritten"/>).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>The texts of the first errors logged (up to 100), for reports.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public event Action<LogEntry>? LineWritten;

    /// <summary>
    /// True when an info line would reach someone (the console, the file or a listener): lets hot paths skip
    /// formatting lines nobody reads.
    /// </summary>
    public bool InfoEnabled => (ToConsole && ConsoleLevel <= LogLevel.Info) || _file != null || LineWritten != null;

    public string? FilePath { get; private set; }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}", e);

    public void Write(LogLevel level, string text) => Write(level, text, null);

    private void Write(LogLevel level, string text, Exception? exception)
    {
        long frame = _runtime?.Time.FrameCount ?? 0;
        lock (_gate)
        {
            if (level == LogLevel.Error)
            {
                ErrorCount++;
                if (_errors.Count < 100) _errors.Add(text);
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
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
            _file?.WriteLine($"{frame,7} {line}");
        }
        LineWritten?.Invoke(new LogEntry(level, text, frame) { Exception = exception });
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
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
