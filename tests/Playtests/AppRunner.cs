/*
 * Starts the built game through the dotnet host in a child process, collects its exit code and
 * both output streams, and hands out temporary folders for its data. Run is Start followed by
 * Finish; callers who need two games at once call the two halves themselves. Finish disposes the
 * process, so it is called once per run.
 */
using System.Diagnostics;

namespace Bulwark.Tests;

/// <summary>Runs the built game as its own process, the way a player or CI starts it.</summary>
public static class AppRunner
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "bulwark.dll");

    /// <summary>Runs the game to its end; an <paramref name="env"/> value of null removes that variable.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 300, string? workingDirectory = null) =>
        Start(args, env, workingDirectory).Finish(timeoutSeconds);

    /// <summary>Starts the game without waiting for it, for runs side by side.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            // Variables that are not listed are inherited from the test process.
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }
        var p = Process.Start(psi)!;
        // Both streams are read from the start, before anyone waits. Otherwise a game that filled
        // one pipe would block on writing and never exit.
        return new Running(p, string.Join(' ', args), p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    public sealed class Running(Process process, string args, Task<string> stdout, Task<string> stderr)
    {
        public Result Finish(int timeoutSeconds = 300)
        {
            using (process)
            {
                if (!process.WaitForExit(timeoutSeconds * 1000))
                {
                    // The whole tree is killed so that no process started by the game outlives the
                    // timeout.
                    process.Kill(entireProcessTree: true);
                    throw new TimeoutException($"bulwark {args} did not finish within {timeoutSeconds} s");
                }
                return new Result(process.ExitCode, stdout.Result, stderr.Result);
            }
        }
    }

    /// <summary>
    /// The random part of the name gives each call a fresh, empty folder, and the caller decides
    /// whether to delete it.
    /// </summary>
    public static string TempDir(string tag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"bulwark-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
