/*
 * Checks that text written by native code to stdout and stderr inside Capture comes back as a
 * string, and that a capture afterwards starts empty.
 */
using System.Runtime.InteropServices;
using Bulwark.Engine.Raylib;

namespace Bulwark.Tests.Audio;

public partial class NativeOutputTests
{
    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, byte[] data, nint count);

    /// <summary>
    /// The text is the printf format itself, so it must hold no percent sign.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "printf", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Printf(string text);

    [Fact]
    public void What_native_code_prints_on_both_streams_is_caught_stdio_buffers_included_and_the_streams_come_back()
    {
        // The imports bind to libc, which Windows lacks under that name.
        if (OperatingSystem.IsWindows()) return;
        var err = "ALSA lib pcm.c: cannot find card '0'\n"u8.ToArray();

        var caught = NativeOutput.Capture(() =>
        {
            Write(2, err, err.Length);
            // buffered by C stdio until flushed
            Printf("WARNING: AUDIO: Failed to initialize playback device\n");
        });

        Assert.Contains("cannot find card '0'", caught);
        Assert.Contains("WARNING: AUDIO", caught);
        Assert.Equal("", NativeOutput.Capture(() => { }));
    }
}
