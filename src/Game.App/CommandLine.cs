using System.Globalization;

namespace Bulwark.App;

/// <summary>The options of one run of the game, parsed from its command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int? Levels { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? DataDir { get; private set; }
    public string? ReportPath { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    public string? Scene { get; private set; }
    public bool Dev { get; private set; }
    public bool ValidateContent { get; private set; }
    public List<long> ScreenshotFrames { get; } = new();
    public string? ScreenshotDir { get; private set; }
    public string? ContentRoot { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        usage: bulwark [options]
          (no options)             play in a window, from "BootScene"
          --headless               no window; every frame is exactly 1/60 s and runs as fast as it can
          --frames N               stop after N frames
          --levels N               stop after N finished level runs
          --seed S                 seed of the shared random generator (default 1)
          --data-dir DIR           saves, logs, analytics and screenshots go here
          --report FILE            write a JSON report of the run at exit
          --window WxH             window (or headless screen) size in pixels (default 540x960)
          --scene NAME             start this scene instead of "BootScene"
          --dev                    developer mode: editor input, debug keys, F1 inspector, F2 physics and navigation
          --screenshot-at F1,F2    capture these frames as PNG (window mode)
          --screenshot-dir DIR     where captures go (default: DATA_DIR/Screenshots)
          --content DIR            content folder (default: next to the executable)
          --validate-content       load and check every content file, list the problems, exit
        exit codes: 0 fine, 1 errors (content errors, logged exceptions), 2 usage
        """;

    /// <summary>Parses the arguments; a usage problem is an <see cref="ArgumentException"/> with a readable message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--levels": o.Levels = PositiveInt(a, Next()); break;
                case "--seed": o.Seed = AnyInt(a, Next()); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--report": o.ReportPath = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--dev": o.Dev = true; break;
                case "--validate-content": o.ValidateContent = true; break;
                case "--screenshot-dir": o.ScreenshotDir = Next(); break;
                case "--content": o.ContentRoot = Next(); break;
                case "--help" or "-h": o.Help = true; break;
                case "--window":
                {
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException($"--window takes WxH, not \"{v}\"");
                    o.WindowWidth = PositiveInt(a, parts[0]);
                    o.WindowHeight = PositiveInt(a, parts[1]);
                    break;
                }
                case "--screenshot-at":
                    foreach (var f in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        o.ScreenshotFrames.Add(PositiveInt(a, f));
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        return o;
    }

    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"{option} takes a positive whole number, not \"{value}\"");

    private static int AnyInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ArgumentException($"{option} takes a whole number, not \"{value}\"");
}
