using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bulwark.Tests.UI;

/// <summary>
/// An X display for window tests: the one the tests run under, or an Xvfb of our own, started and stopped
/// here. Null when neither is possible.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private TestDisplay(Process? xvfb) => _xvfb = xvfb;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    public static string? SkipReason { get; private set; }

    public static TestDisplay? Acquire()
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "window checks run on Linux only";
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new TestDisplay(null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            SkipReason = "no DISPLAY and no Xvfb installed";
            return null;
        }
        // Xvfb writes the display number it took to -displayfd once it is ready to take clients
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
        // the native side (GLFW) reads the process environment, which .NET's own setter does not change
        setenv("DISPLAY", ":" + number, 1);
        return new TestDisplay(p);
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
