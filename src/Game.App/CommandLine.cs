/*
 * Turns the argument list into one CommandLine object that GameApp reads for the rest of the run.
 * Parse walks the arguments left to right, checks each value as it is read and stores it through a
 * private setter. Once all arguments are in, Check tests the options against each other, so their
 * order on the line makes no difference. Bad input surfaces as an ArgumentException and no partly
 * filled object is returned. Options that were not given keep their defaults, and null leaves the
 * choice to the code that uses the value.
 */
using System.Globalization;

namespace Bulwark.App;

/// <summary>The options of one run of the game, parsed from its command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was asked for: a headless run then stops after 600 frames unless
    /// --levels is given, and a window gets a frame limit of 0. With --levels, this number replaces
    /// the time bound.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Without --frames, a headless run turns this into a frame bound at 600 simulated seconds per
    /// level run: 2 gives 1200 s, or 72000 frames at 1/60 s.
    /// </summary>
    public int? Levels { get; private set; }
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Null makes GameApp.Launch ask DataFolder.DefaultPath for the per-user folder; a given value
    /// is already a full path.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ReportPath { get; private set; }
    /// <summary>
    /// These defaults also size the headless screen. In window mode a saved placement wins over
    /// them unless WindowSizeGiven is set.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>--window was given: that size, not the one the window had last time.</summary>
    public bool WindowSizeGiven { get; private set; }
    public string? Scene { get; private set; }
    public bool Dev { get; private set; }
    public bool ValidateContent { get; private set; }
    /// <summary>
    /// Repeated --screenshot-at options add to this list, while a repeated option with a single
    /// value overwrites the earlier one. Order and duplicates are kept as typed.
    /// </summary>
    public List<long> ScreenshotFrames { get; } = new();
    public string? ScreenshotDir { get; private set; }
    public string? ContentRoot { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The bot plays, through the input layer as a person would.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>How well the bot plays (--bot-skill); the first-time player unless named.</summary>
    public string BotSkillName { get; private set; } = "first-timer";

    /// <summary>Time each render pass on its own (window mode), for the report and the F1 inspector.</summary>
    public bool Profile { get; private set; }

    /// <summary>The 3D view's share of the window's resolution, 0.25 to 1; null when it follows the frame time.</summary>
    public float? RenderScale { get; private set; }

    /// <summary>The 3D view's scale follows the frame time: the default, unless --render-scale names a number.</summary>
    public bool AutoRenderScale => RenderScale == null;

    /// <summary>
    /// A plain string, so its numbers are copies: the side limits, default size, seed and 10
    /// minutes per level run must be edited here when the constants or defaults change.
    /// </summary>
    public const string Usage = """
        usage: bulwark [options]
          (no options)             play in a window, from "BootScene"
          --headless               no window; every frame is exactly 1/60 s and runs as fast as it can
          --autoplay               a bot plays (taps start, drags to aim, holds attack, throws grenades, taps next or restart)
          --bot-skill NAME         how well it plays: first-timer (default) or sharp
          --frames N               stop after N frames
          --levels N               stop after N finished level runs (an error if they take over N x 10 minutes of play, unless --frames is given)
          --seed S                 seed of the shared random generator (default 1)
          --data-dir DIR           saves, logs, analytics and screenshots go here (default: $XDG_DATA_HOME/Bulwark, else ~/.local/share/Bulwark)
          --report FILE            write a JSON report of the run at exit
          --window WxH             window (or headless screen) size in pixels, 16 to 8192 a side (default: the window's
                                   size and place last time, else 540x960)
          --scene NAME             start this scene instead of "BootScene" (a level scene: play its levels)
          --dev                    developer mode: editor input, debug keys, F1 inspector, F2 physics and navigation
          --screenshot-at F1,F2    capture these frames as PNG (window mode)
          --screenshot-dir DIR     where captures go (default: DATA_DIR/Screenshots)
          --content DIR            content folder (default: next to the executable)
          --validate-content       load and check every content file, list the problems, exit
          --render-scale S|auto    draw the 3D view at S (0.25 to 1) of the window's resolution, or follow the
                                   frame time (auto, the default: 3/4 to 1, or down to 1/2 where the 3D pixels
                                   are most of the frame, only while frames run past 16 ms);
                                   the UI is always drawn at full resolution
          --profile                time every render pass (window mode): F1 inspector and the report's renderPasses
        relative paths are taken from the working directory
        exit codes: 0 fine, 1 errors (content errors, logged exceptions, an unusable data folder), 2 usage
        """;

    public const int MinWindowSide = 16;
    public const int MaxWindowSide = 8192;

    /// <summary>Parses the arguments; a usage problem is an <see cref="ArgumentException"/> with a readable message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Consumes the value of the current option by advancing the loop's own index, so the
            // value is not then read as an option. Call it once per value. Only a leading "--"
            // marks a missing value, so "--seed -5" works while "--scene --dev" is refused.
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                var value = args[++i];
                if (value.Trim().Length == 0) throw new ArgumentException($"{a} needs a value, not an empty one");
                return value;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--bot-skill":
                {
                    var v = Next();
                    // Checked here because GameApp looks the name up again and relies on getting a
                    // skill back. The default name skips this check, so it must stay one that
                    // BotSkill.Named knows.
                    if (global::Bulwark.App.Autoplay.BotSkill.Named(v) == null) throw new ArgumentException($"--bot-skill takes first-timer or sharp, not \"{v}\"");
                    o.BotSkillName = v;
                    o._botSkillGiven = true;
                    break;
                }
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--levels": o.Levels = PositiveInt(a, Next()); break;
                case "--seed": o.Seed = AnyInt(a, Next()); break;
                case "--data-dir": o.DataDir = FullPath(a, Next()); break;
                case "--report": o.ReportPath = FullPath(a, Next()); break;
                case "--scene": o.Scene = Next(); break;
                case "--dev": o.Dev = true; break;
                case "--validate-content": o.ValidateContent = true; break;
                case "--screenshot-dir": o.ScreenshotDir = FullPath(a, Next()); break;
                case "--content": o.ContentRoot = FullPath(a, Next()); break;
                // Parsing goes on after this, so a bad option later on the line still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--profile": o.Profile = true; break;
                case "--render-scale":
                {
                    var v = Next();
                    // Setting null lets a later "auto" undo an earlier number. The range test also
                    // turns away NaN, which fails both comparisons.
                    if (v == "auto") o.RenderScale = null;
                    else if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) && scale >= 0.25f && scale <= 1f) o.RenderScale = scale;
                    else throw new ArgumentException($"--render-scale takes a number from 0.25 to 1, or auto, not \"{v}\"");
                    break;
                }
                case "--window":
                {
                    var v = Next();
                    // "540x" still splits in two, with an empty second part that WindowSide then
                    // refuses; "540" and "1x2x3" fail the count.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException($"--window takes WxH, such as 540x960, not \"{v}\"");
                    o.WindowWidth = WindowSide(v, parts[0]);
                    o.WindowHeight = WindowSide(v, parts[1]);
                    o.WindowSizeGiven = true;
                    break;
                }
                case "--screenshot-at":
                {
                    var v = Next();
                    // Empty entries are dropped, so "60,,200" gives 60 and 200, while "," leaves
                    // nothing and is an error.
                    var frames = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (frames.Length == 0) throw new ArgumentException($"--screenshot-at takes frame numbers such as 60,200, not \"{v}\"");
                    foreach (var f in frames)
                        o.ScreenshotFrames.Add(PositiveInt(a, f));
                    break;
                }
                default:
                    throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        // Must follow the loop: "--bot-skill sharp --autoplay" is valid, though the skill comes
        // first.
        o.Check();
        return o;
    }

    /// <summary>Requests that cannot be honoured together are usage errors, before anything runs.</summary>
    private bool _botSkillGiven;

    /// <summary>
    /// Needs _botSkillGiven because BotSkillName alone cannot tell an explicit "first-timer" from
    /// the default.
    /// </summary>
    private void Check()
    {
        if (_botSkillGiven && !Autoplay) throw new ArgumentException("--bot-skill sets how the bot plays, and needs --autoplay");
        // The rules below concern captures only; a new check on other options belongs above this
        // return.
        if (ScreenshotFrames.Count == 0) return;
        if (Headless) throw new ArgumentException("--screenshot-at captures the window, and --headless has none");
        // The last frame itself may be captured: with --frames 200, frame 200 passes and 201
        // throws.
        foreach (var f in ScreenshotFrames)
            if (Frames.HasValue && f > Frames.Value)
                throw new ArgumentException($"--screenshot-at {f} is after the last frame (--frames {Frames.Value})");
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so signs and spaces are refused, as in "540x 960". The
    /// error quotes the whole size, not just the failing side.
    /// </summary>
    private static int WindowSide(string size, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= MinWindowSide && n <= MaxWindowSide
            ? n
            : throw new ArgumentException($"--window takes WxH with each side from {MinWindowSide} to {MaxWindowSide} pixels, not \"{size}\"");

    /// <summary>Relative paths are the working directory's, like every command-line tool's.</summary>
    private static string FullPath(string option, string value)
    {
        // Resolving here fixes the path to the working directory at parse time. Path failures are
        // rethrown as ArgumentException so that the message names the option.
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} takes a path, not \"{value}\" ({e.Message})");
        }
    }

    /// <summary>
    /// Zero, negatives and values beyond the int range share one error. Refusing zero matters
    /// because GameApp passes 0 as the window's frame limit when none was given.
    /// </summary>
    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"{option} takes a positive whole number, not \"{value}\"");

    private static int AnyInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ArgumentException($"{option} takes a whole number, not \"{value}\"");
}
