using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bulwark.Tests;

/// <summary>
/// An X display for window tests: the one the tests run under, or one Xvfb of our own, shared by every window
/// test of the process and stopped when the process ends. Null, with a reason, where neither is possible.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private static readonly object Gate = new();
    private static Process? s_xvfb;

    private static string? s_name;

    private WindowDisplay(string name) => Name = name;

    /// <summary>The DISPLAY value, for child processes (they do not see the native environment this sets).</summary>
    public string Name { get; }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public static string? SkipReason { get; private set; }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static WindowDisplay? Acquire()
    {
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "window tests run on Linux only";
            return null;
        }
        lock (Gate)
        {
            if (s_xvfb is { HasExited: false }) return new WindowDisplay(s_name!);
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return new WindowDisplay(current);
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            if (xvfb == null)
            {
                SkipReason = "no DISPLAY is set and Xvfb is not installed";
                return null;
            }
            // a random high display number: "-displayfd" handed out numbers that other test runs on this machine
            // were already serving, and a window then opened on the wrong server or not at all
            for (int attempt = 0; attempt < 6; attempt++)
            {
                int number = Random.Shared.Next(1000, 60000);
                if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
                var server = Start(xvfb, number);
                if (server == null) continue;
                // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change
                s_name = ":" + number;
                setenv("DISPLAY", s_name, 1);
                s_xvfb = server;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server);
                return new WindowDisplay(s_name);
            }
            SkipReason = "Xvfb did not start";
            return null;
        }
    }

    /// <summary>
    /// Xvfb on that display, watched by a detached shell that ends it once this process is gone (a crash included:
    /// the test runner's kill of our process tree would take a watching child down with us); null if it did not come up.
    /// </summary>
    private static Process? Start(string xvfb, int number)
    {
        int self = Environment.ProcessId;
        // -noreset: a server whose last client leaves resets itself and turns away whoever connects meanwhile
        var script = $"( {xvfb} :{number} -screen 0 1080x1920x24 -nolisten tcp -noreset >/dev/null 2>&1 & x=$!; echo $x; "
            + $"while kill -0 {self} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null ) &";
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var shell = Process.Start(psi)!;
        if (!int.TryParse(shell.StandardOutput.ReadLine(), out int pid)) return null;
        Process server;
        try
        {
            server = Process.GetProcessById(pid);
        }
        catch (ArgumentException)
        {
            return null;   // it quit at once: the display is taken
        }
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !server.HasExited)
        {
            var display = XOpenDisplay(":" + number);
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
                return server;
            }
            Thread.Sleep(20);
        }
        Stop(server);
        server.Dispose();
        return null;
    }

    /// <summary>Skips (returns false) or fails, as BULWARK_REQUIRE_WINDOW says, when there is no display.</summary>
    public static bool Available(WindowDisplay? display, Xunit.Abstractions.ITestOutputHelper output)
    {
        if (display != null) return true;
        if (Environment.GetEnvironmentVariable("BULWARK_REQUIRE_WINDOW") == "1") Assert.Fail("a window is required: " + SkipReason);
        output.WriteLine("skipped: " + SkipReason);
        return false;
    }

    private static void Stop(Process server)
    {
        try
        {
            server.Kill();
            server.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>The server stays up for the next window test of this process.</summary>
    public void Dispose()
    {
    }
}
