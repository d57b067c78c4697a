using System.Globalization;

namespace Bulwark.App;

/// <summary>
/// The folder of saves, logs, analytics and screenshots: chosen, created and checked before anything runs,
/// and held by one process at a time.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Bulwark";

    /// <summary>
    /// The platform's per-user data folder for the game: $XDG_DATA_HOME/Bulwark, else ~/.local/share/Bulwark
    /// (the local application data folder on Windows and macOS); null, with the reason, when there is none.
    /// </summary>
    public static string? DefaultPath(Func<string, string?> environment, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, AppFolderName);
            problem = "there is no per-user data folder on this machine; give one with --data-dir";
            return null;
        }
        // relative values are to be ignored, as the XDG base directory rules say
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, ".local", "share", AppFolderName);
        problem = "there is no per-user data folder: neither XDG_DATA_HOME nor HOME is set to a full path; give one with --data-dir";
        return null;
    }

    /// <summary>Creates the folder if it is missing; null when it is usable, else why not (naming it).</summary>
    public static string? Prepare(string path)
    {
        if (File.Exists(path)) return $"the data folder \"{path}\" is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the data folder \"{path}\" cannot be created ({e.Message})";
        }
    }
}

/// <summary>
/// One process per data folder: an exclusive lock on "bulwark.lock", released by the system when the process
/// ends however it ends. The holder writes who it is into "bulwark.lock.owner", so a second one can say so.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "bulwark.lock";
    public const string OwnerFileName = "bulwark.lock.owner";

    private readonly FileStream _lock;
    private readonly string _ownerPath;

    private DataFolderLock(FileStream held, string ownerPath)
    {
        _lock = held;
        _ownerPath = ownerPath;
    }

    /// <summary>Takes the folder, or returns null with why not: another instance holds it, or it is not writable.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem)
    {
        var path = Path.Combine(folder, FileName);
        var ownerPath = Path.Combine(folder, OwnerFileName);
        FileStream held;
        try
        {
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            var owner = ReadOwner(ownerPath);
            problem = $"the data folder \"{folder}\" is in use by another Bulwark{(owner != null ? $" ({owner})" : "")}; close it first, or give another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder \"{folder}\" is not writable ({e.Message})";
            return null;
        }
        try
        {
            var started = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            File.WriteAllText(ownerPath, $"process {Environment.ProcessId}, started {started} UTC");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held.Dispose();
            problem = $"the data folder \"{folder}\" is not writable ({e.Message})";
            return null;
        }
        problem = null;
        return new DataFolderLock(held, ownerPath);
    }

    // EWOULDBLOCK from the advisory lock on Unix, a sharing violation on Windows
    private static bool IsHeldElsewhere(IOException e) => e.HResult == 11 || e.HResult == 35 || e.HResult == unchecked((int)0x80070020);

    private static string? ReadOwner(string ownerPath)
    {
        try
        {
            var text = File.ReadAllText(ownerPath).Trim();
            return text.Length is > 0 and < 200 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // the owner note goes first, while the lock still keeps the next holder out; the lock file itself
        // stays, since removing it would let two processes lock two different files of one name
        try
        {
            File.Delete(_ownerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stale note is harmless: the next holder rewrites it
        }
        _lock.Dispose();
    }
}
