using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bulwark.Tests;

/// <summary>
/// An X display for window tests: the one the tests run under, or an Xvfb of our own on a free
/// display number, stopped again on dispose. Null, with a reason, where neither is possible.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private WindowDisplay(Process? xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    /// <summary>The DISPLAY value, for child processes (they do not see the native environment this sets).</summary>
    public string Name { get; }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    public static string? SkipReason { get; private set; }

    public static WindowDisplay? Acquire()
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "window tests run on Linux only";
            return null;
        }
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new WindowDisplay(null, current);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            SkipReason = "no DISPLAY is set and Xvfb is not installed";
            return null;
        }
        // -displayfd makes Xvfb pick a free display and print its number once it takes clients
        var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1080x1920x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out int number))
        {
            p.Kill();
            p.Dispose();
            SkipReason = "Xvfb did not start";
            return null;
        }
        // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change
        setenv("DISPLAY", ":" + number, 1);
        return new WindowDisplay(p, ":" + number);
    }

    /// <summary>Skips (returns false) or fails, as BULWARK_REQUIRE_WINDOW says, when there is no display.</summary>
    public static bool Available(WindowDisplay? display, Xunit.Abstractions.ITestOutputHelper output)
    {
        if (display != null) return true;
        if (Environment.GetEnvironmentVariable("BULWARK_REQUIRE_WINDOW") == "1") Assert.Fail("a window is required: " + SkipReason);
        output.WriteLine("skipped: " + SkipReason);
        return false;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        unsetenv("DISPLAY");
        try
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}
