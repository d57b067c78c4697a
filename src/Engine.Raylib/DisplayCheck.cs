using System.Runtime.InteropServices;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Whether a window can open at all. raylib carries on after GLFW fails to start and then crashes in its
/// first GL call, so the host asks the X server itself before opening the window. The asking connection stays
/// open until <see cref="Release"/>: an X server whose last client leaves resets itself, and GLFW connecting
/// during that reset is turned away.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    // the process environment as native code (GLFW, Xlib) sees it: tests set DISPLAY there directly
    private static string? NativeEnv(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    private static IntPtr s_held;

    /// <summary>Null when a window can open (the connection is held until <see cref="Release"/>); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = NativeEnv("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(NativeEnv("WAYLAND_DISPLAY"))
                ? "no display is available (set DISPLAY, or run under xvfb-run, or use --headless)"
                : null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the X display \"{x}\" cannot be reached (is the X server running? or use --headless)";
            Release();
            s_held = display;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    /// <summary>Lets go of the connection <see cref="Problem"/> held, once the window is open (or failed to).</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }
}
