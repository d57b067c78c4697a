/*
 * Sends the command line either to the windowed sandbox timing or to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Bulwark.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window-sandbox")
        {
            // Drops the mode word, so the frame count becomes args[0].
            WindowSandboxFrames.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
