using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The program's command line: <c>check</c>, or play (in a window, or <c>--headless</c>) with its options.</summary>
internal sealed class LaunchOptions
{
    public const string Usage =
        "usage: velmora [check] [--headless] [--scene NAME|INDEX] [--seconds N | --frames N] [--seed S] [--data-dir DIR] " +
        "[--assets DIR] [--log-level LEVEL] [--autoplay] [--levels N] [--report FILE] [--screenshot FILE] [--size WIDTHxHEIGHT] " +
        "[--audio-capture FILE.wav] [--help] [--version]";

    /// <summary>What <c>--help</c> prints: the usage line, then one line for each option.</summary>
    public const string Help = Usage + """


        Plays Velmora in a window; progress is saved as you play.

          check                 load every shipped data file as the game does, print each fault, and exit
          --headless            play with no window, at 60 frames a second of game time, as fast as the machine goes
          --scene NAME|INDEX    open this scene (a catalog name or a build index), past the title screen
          --seconds N           stop after N seconds of game time
          --frames N            stop after N frames
          --seed S              seed the swarms' random choices
          --data-dir DIR        keep the progress, analytics and log in DIR (else VELMORA_DATA_DIR, else the system's place)
          --assets DIR          read the game's data from DIR (else the assets folder beside the program, else the checkout's)
          --log-level LEVEL     what the terminal shows: error, warning (the default), info, debug or trace (else VELMORA_LOG)
          --autoplay            let the autopilot play
          --levels N            with --headless or --autoplay: stop once N levels are complete
          --report FILE         write what happened in the run to FILE (JSON)
          --screenshot FILE     save the last frame to FILE (PNG) and exit
          --size WIDTHxHEIGHT   open the window at this size in pixels
          --audio-capture FILE  write the window's first two minutes of sound to FILE (WAV) when it closes
          --help                print this and exit
          --version             print the version and exit
        """;

    /// <summary>Print <see cref="Help"/> and exit.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>A day of play: longer runs are a slip of the keyboard, not a balance run.</summary>
    public const float MaxSeconds = 86_400f;

    public const int MaxFrames = 5_184_000;
    public const int MaxLevels = 10_000;

    /// <summary>Validate every shipped data file and exit.</summary>
    public bool Check { get; private set; }

    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }

    /// <summary>A headless run, or the autopilot's run in the window, ends once this many levels are complete.</summary>
    public int? Levels { get; private set; }

    /// <summary>A catalog scene name, or a build index when <see cref="SceneIndex"/> is set.</summary>
    public string? Scene { get; private set; }

    public int? SceneIndex { get; private set; }
    public float? Seconds { get; private set; }
    public int? Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }

    /// <summary>The folder holding the game's data, instead of looking for it.</summary>
    public string? Assets { get; private set; }

    /// <summary>The least severe level the terminal shows, when given.</summary>
    public LogLevel? LogLevel { get; private set; }
    public string? Report { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>A WAV file the window's mixed sound (its first <see cref="AudioCaptureSeconds"/>) is written to when it closes.</summary>
    public string? AudioCapture { get; private set; }

    public float AudioCaptureSeconds => 120f;

    /// <summary>The window's size in pixels when it opens, else 1280 by 720.</summary>
    public (int Width, int Height)? Size { get; private set; }

    /// <exception cref="UsageException">An unknown flag, a missing or malformed value, or options that do not go together.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "check" when i == 0: o.Check = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--scene":
                    o.Scene = Text(args, ref i);
                    if (int.TryParse(o.Scene, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) o.SceneIndex = index;
                    break;
                case "--seconds":
                    var seconds = Number(args, ref i);
                    o.Seconds = seconds is > 0 and <= MaxSeconds ? seconds : throw new UsageException($"--seconds needs a positive number up to {MaxSeconds}, got {args[i]}");
                    break;
                case "--frames":
                    o.Frames = Whole(args, ref i) is var frames and > 0 and <= MaxFrames ? frames : throw new UsageException($"--frames needs a whole number from 1 to {MaxFrames}, got {args[i]}");
                    break;
                case "--levels":
                    o.Levels = Whole(args, ref i) is var levels and > 0 and <= MaxLevels ? levels : throw new UsageException($"--levels needs a whole number from 1 to {MaxLevels}, got {args[i]}");
                    break;
                case "--seed": o.Seed = Whole(args, ref i); break;
                case "--data-dir": o.DataDir = Text(args, ref i); break;
                case "--assets": o.Assets = Text(args, ref i); break;
                case "--log-level":
                    var level = Value(args, ref i);
                    o.LogLevel = LogLevels.Parse(level) ?? throw new UsageException($"--log-level needs one of {LogLevels.Names}, got {level}");
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--report": o.Report = Text(args, ref i); break;
                case "--screenshot":
                    o.Screenshot = Text(args, ref i);
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"--screenshot needs a .png file, got {o.Screenshot}");
                    break;
                case "--size": o.Size = WindowSize(args, ref i); break;
                case "--audio-capture": o.AudioCapture = Value(args, ref i); break;
                default: throw new UsageException($"unknown option {arg}");
            }
        }
        if (o.Check && args.Count != (o.Assets == null ? 1 : 3)) throw new UsageException("check takes no options but --assets");
        if (o.Seconds != null && o.Frames != null) throw new UsageException("give --seconds or --frames, not both");
        if (o.Levels != null && !o.Headless && !o.Autoplay) throw new UsageException("--levels goes with --headless or --autoplay");
        if (o.Screenshot != null && o.Headless) throw new UsageException("--screenshot needs the window; it does not go with --headless");
        if (o.AudioCapture != null && o.Headless) throw new UsageException("--audio-capture goes with the window; --headless plays no sound");
        return o;
    }

    /// <summary>
    /// Refuses a following "--" word, so "--report --headless" is reported as a missing value
    /// instead of writing to a file of that name. A single dash passes, which lets "--seed -5"
    /// work. The throw comes before i moves, so the message names the flag.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{args[i]} needs a value");
        return args[++i];
    }

    /// <summary>A value that must not be empty: an empty path would quietly mean the current or the default folder.</summary>
    private static string Text(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        var text = Value(args, ref i);
        return text.Trim().Length > 0 && !text.Contains('\0') ? text : throw new UsageException($"{flag} needs a value, got an empty one");
    }

    private static float Number(IReadOnlyList<string> args, ref int i)
    {
        // Kept before Value moves i, since the error message must name the flag and not its value.
        var flag = args[i];
        var text = Value(args, ref i);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"{flag} needs a number, got {text}");
    }

    /// <summary>
    /// The separator is a lowercase x: "1280x720" gives (1280, 720), while "1280X720" stays one
    /// part and is refused. Signs and spaces fail too.
    /// </summary>
    private static (int, int) WindowSize(IReadOnlyList<string> args, ref int i)
    {
        var text = Value(args, ref i);
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is >= 320 and <= 7680
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is >= 240 and <= 4320
            ? (w, h)
            : throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (320x240 to 7680x4320), got {text}");
    }

    /// <summary>
    /// Accepts a leading sign, so callers that need a positive number test that themselves; text
    /// beyond the int range is refused like any malformed number.
    /// </summary>
    private static int Whole(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        var text = Value(args, ref i);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"{flag} needs a whole number, got {text}");
    }
}

/// <summary>A command line the program cannot run; exits with code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
