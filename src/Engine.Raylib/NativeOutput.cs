using System.Runtime.InteropServices;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Catches what native libraries print straight to the process's stdout and stderr (the sound stack lists
/// every device it could not open), so it goes to the log file instead of the player's console.
/// </summary>
public static partial class NativeOutput
{
    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int fflush(IntPtr stream);

    /// <summary>Runs <paramref name="action"/> with file descriptors 1 and 2 sent to a temporary file; returns what was written there.</summary>
    public static string Capture(Action action)
    {
        if (OperatingSystem.IsWindows())
        {
            action();
            return "";
        }
        string path = Path.Combine(Path.GetTempPath(), $"bulwark-native-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int savedOut = -1, savedErr = -1;
        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
            int fd = (int)file.SafeFileHandle.DangerousGetHandle();
            Console.Out.Flush();
            Console.Error.Flush();
            savedOut = dup(1);
            savedErr = dup(2);
            if (savedOut < 0 || savedErr < 0 || dup2(fd, 1) < 0 || dup2(fd, 2) < 0)
            {
                Restore(ref savedOut, ref savedErr);
                action();
                return "";
            }
            try
            {
                action();
            }
            finally
            {
                // C stdio holds stdout's lines in its buffer until flushed; they belong in the file too
                fflush(IntPtr.Zero);
                Restore(ref savedOut, ref savedErr);
            }
            file.Position = 0;
            using var reader = new StreamReader(file, leaveOpen: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            // nowhere to catch it: the chatter reaches the console as it would have anyway
            Restore(ref savedOut, ref savedErr);
            return "";
        }
    }

    private static void Restore(ref int savedOut, ref int savedErr)
    {
        if (savedOut >= 0)
        {
            dup2(savedOut, 1);
            close(savedOut);
            savedOut = -1;
        }
        if (savedErr >= 0)
        {
            dup2(savedErr, 2);
            close(savedErr);
            savedErr = -1;
        }
    }
}
