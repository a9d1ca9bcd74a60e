/*
 * Turns the argument array into one options object and holds the text that --help shows. TryParse
 * walks the array with a single index, which its local function Next also moves to take an
 * option's value. The first argument it can't accept ends the walk with an error text, and null
 * means that all were accepted. Options left out keep their field defaults, so the nullable fields
 * tell "not given" from a given value.
 */
using System.Globalization;

namespace Marshwick.Desktop;

/// <summary>Options of the executable, parsed from the command line.</summary>
internal sealed class CommandLine
{
    public bool Headless;
    public int? Frames;
    public string? LogFile;
    public string? Screenshot;
    /// <summary>
    /// Holds 1280x720 until --size passes its check, so the numbers alone can't show whether the
    /// player asked for that size.
    /// </summary>
    public int Width = 1280, Height = 720;
    /// <summary>True when --size was given; otherwise the remembered window size is used.</summary>
    public bool SizeGiven;
    /// <summary>
    /// Not nullable: leaving --seed out and passing --seed 0 give the same result.
    /// </summary>
    public int Seed;
    public string? Script;
    public string? DataDir;
    public string? Scene;
    public string? Language;
    public int? Level;
    public bool FixedStep;
    public bool Help;
    public bool ShowVersion;
    public bool Quiet;
    public bool Verbose;
    public string? Record;
    public bool Stats;
    public bool Reference;

    /// <summary>What --version prints: the name and the build's version.</summary>
    public static string VersionLine => $"{HostBoot.ApplicationName} {HostBoot.Version}";

    /// <summary>
    /// The list is kept by hand beside the switch in TryParse, so an option added, renamed or
    /// dropped there has to be changed here too. Braces in the text start an interpolation.
    /// </summary>
    public static string Usage => $"""
        {VersionLine} — steer a goose through the farm and the garden.

        Usage: {HostBoot.ApplicationName} [options]

        Playing
          --size WxH          window size in pixels (default: the last size, else 1280x720)
          --language NAME     the device language (English, ChineseSimplified, ChineseTraditional, Korean, ...)
          --level ID          once the menu is reached, start that level (200000 is the tutorial)
          --data-dir DIR      folder of the settings and the log file
                              (default: $XDG_DATA_HOME or ~/.local/share, %LOCALAPPDATA% on Windows,
                              ~/Library/Application Support on macOS; then Marshwick)

        Log
          --verbose           echo every log line on the console (default: warnings and errors only)
          --quiet             print no log lines on the console
          --log FILE          also write every log line to FILE
                              (every run writes DATA-DIR/Marshwick.log; the one before is Marshwick.previous.log)

        Testing and bug reports
          --headless          run without a window or sound card, fixed 1/60 s frames
          --frames N          stop after N frames
          --fixed-step        use 1/60 s frames in the window too (scripts, --record and --frames imply it)
          --seed N            seed of the random numbers (default 0)
          --script FILE       play scripted input, one command a line (see README)
          --record FILE       write this run's input as a script that --script FILE plays back
          --screenshot FILE   save a PNG of the last frame (needs a window)
          --scene NAME        open Assets/GameMain/Scenes/NAME.scene directly
          --stats             print frame, allocation, start-up and memory figures at exit
          --reference         with --stats: also draw each frame's draw list straight with raylib, for the ratio
          --version           print the version
          --help              show this text

        Keys: F1 shows the controls (and changes them), F11 or Alt+Enter toggles fullscreen.
        Exit codes: 0 normal end, 1 error, 2 bad command line, 3 a script expectation failed.
        """;

    /// <summary>Parses the arguments; returns an error text or null.</summary>
    public static string? TryParse(string[] args, out CommandLine cl)
    {
        // Assigned before any return, as an out parameter must be. After an error it holds
        // whatever was read so far: "--seed 5 --bogus" leaves Seed at 5, so callers have to look
        // at the returned text first.
        cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the loop goes on after the value: with "--frames 10
            // --stats", i goes from 0 to 1 here and the loop then reads index 2. The value is
            // taken as it stands, even when it begins with dashes.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--fixed-step": cl.FixedStep = true; break;
                case "--quiet": cl.Quiet = true; break;
                case "--verbose": cl.Verbose = true; break;
                case "--stats": cl.Stats = true; break;
                // Sets Stats as well, since the reference figures belong to that report; no option
                // clears it, so the order doesn't matter.
                case "--reference": cl.Reference = true; cl.Stats = true; break;
                // Parsing continues after it, so a bad argument later in the line still returns an
                // error.
                case "--help" or "-h" or "-?": cl.Help = true; break;
                case "--version": cl.ShowVersion = true; break;
                case "--frames":
                    // A missing value arrives as null, which int.TryParse refuses like any other
                    // non-number. Zero passes, negative counts don't.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) return "--frames needs a number of frames.";
                    cl.Frames = f; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return "--seed needs a number.";
                    cl.Seed = s; break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var lv)) return "--level needs a level id.";
                    cl.Level = lv; break;
                case "--size":
                    {
                        var v = Next();
                        var parts = v?.Split('x', 'X');
                        // The tests run left to right: a missing value or a wrong number of parts
                        // ("1280", "1x2x3") stops before the parts are indexed, and the size
                        // limits see only two parsed numbers.
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || !WindowPlacement.IsSaneSize(w, h))
                            return $"--size needs WIDTHxHEIGHT, e.g. 1280x720 (at least {WindowPlacement.SmallestWidth}x{WindowPlacement.SmallestHeight}, at most {WindowPlacement.MaxSide} a side).";
                        cl.Width = w; cl.Height = h; cl.SizeGiven = true; break;
                    }
                // Turning a missing value into "" lets one length test refuse both a missing and
                // an empty argument; the options below do the same.
                case "--log": cl.LogFile = Next() ?? ""; if (cl.LogFile.Length == 0) return "--log needs a file."; break;
                case "--screenshot": cl.Screenshot = Next() ?? ""; if (cl.Screenshot.Length == 0) return "--screenshot needs a file."; break;
                case "--script": cl.Script = Next() ?? ""; if (cl.Script.Length == 0) return "--script needs a file."; break;
                case "--record": cl.Record = Next() ?? ""; if (cl.Record.Length == 0) return "--record needs a file."; break;
                case "--data-dir": cl.DataDir = Next() ?? ""; if (cl.DataDir.Length == 0) return "--data-dir needs a folder."; break;
                case "--language": cl.Language = Next() ?? ""; if (cl.Language.Length == 0) return "--language needs a name."; break;
                case "--scene":
                    {
                        cl.Scene = Next() ?? "";
                        // A scene name picks a file in the scenes folder; it may not walk elsewhere.
                        if (cl.Scene.Length == 0 || cl.Scene.IndexOfAny(['/', '\\', '\0']) >= 0 || cl.Scene.Contains(".."))
                            return "--scene needs a scene name such as Sandbox.";
                        break;
                    }
                default:
                    return $"Unknown option '{a}'. Try --help.";
            }
        }
        return null;
    }
}
