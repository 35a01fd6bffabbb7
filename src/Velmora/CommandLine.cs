using System.Globalization;
using Velmora.Platform.Hosting;

namespace Velmora;

/// <summary>The parsed command line.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        usage:
          velmora [--edit] [--scene PATH] [--seed N] [--fullscreen] [--window WxH] [--no-vsync] [--fps N]
                  [--frames N [--screenshot FILE.png]] [--dump STATE.json] [--log FILE] [--content DIR] [--data DIR]
                  [--record SESSION.json | --input SCRIPT.json]
          velmora --headless --frames N [--edit] [--dt SECONDS] [--seed N] [--screen WxH]
                  [--input SCRIPT.json] [--dump STATE.json] [--log FILE] [--scene PATH] [--content DIR] [--data DIR]
                  [--audio-out FILE.wav]

        --record writes the session as it is played (each frame's time, touches, keys and axes, with the seed,
        scene and screen) to an input script; --input SESSION.json replays it, headless or in a window with the
        devices ignored, to the same frames (its length, seed, scene and screen come with it; --frames may
        shorten it). A recording cut short by a crash replays up to where it ends.

        --edit runs the level inside the authoring tool (gizmos, hierarchy, inspector, save, hot reload);
        headless, the input script's "edits" and "actions" stand in for the tool.

        A played window takes a fresh seed each run unless --seed N is given (a recording keeps it); headless
        runs, --edit and a window driven by an input script start from seed 0 unless told otherwise.

        The window opens as the player's settings say (size, full screen, vsync, frame cap); --window WxH,
        --fullscreen, --no-vsync and --fps N (0 for none) override them for this run only and are not saved.
        --no-vsync swaps without waiting for the display and drops the frame target (unless --fps N), so the
        window's own frame time shows. F11 switches full screen and keeps the choice.

        The game's Quit, the window's close button, Ctrl+C and SIGTERM all end a run the same way: the dump is
        written, a recording is closed whole, the settings are saved and the exit code is 0. A second Ctrl+C while
        that runs stops at once.

        PATH is relative to the content folder, e.g. scenes/Level01.scene.json.
        --data DIR is where the game keeps the player's files (progress.json with the best points of each level,
        Backgrounds/ from F6, Captures/ from F7); by default the platform's per-user data folder ($XDG_DATA_HOME/velmora or ~/.local/share/velmora, %APPDATA%\Velmora).
        Exit codes: 0 done, 1 the run failed, 2 bad content or input script, 64 a bad command line.
        """;

    // Which mode an option belongs to; the rest go with either.
    private static readonly string[] s_windowOnly = ["--fullscreen", "--window", "--screenshot", "--no-vsync", "--fps", "--record"];
    private static readonly string[] s_headlessOnly = ["--dt", "--screen"];

    private readonly List<string> _given = new();

    public RunMode Mode { get; private set; } = RunMode.Window;

    public string Scene { get; private set; } = "scenes/Level01.scene.json";

    public int Seed { get; private set; }

    /// <summary>True with --fullscreen; null leaves it to the player's settings.</summary>
    public bool? Fullscreen { get; private set; }

    public bool Edit { get; private set; }

    /// <summary>The window's size for this run (--window, or a recording's screen); null leaves it to the player's settings.</summary>
    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public int? Frames { get; private set; }

    public bool NoVSync { get; private set; }

    /// <summary>The window's frame target; null for the player's (none with --no-vsync).</summary>
    public int? Fps { get; private set; }

    public float DeltaTime { get; private set; } = 1f / 60f;

    public int ScreenWidth { get; private set; } = 1920;

    public int ScreenHeight { get; private set; } = 1080;

    public string? InputScript { get; private set; }

    /// <summary>Where the window writes the session it plays, as an input script.</summary>
    public string? Record { get; private set; }

    public string? Dump { get; private set; }

    /// <summary>Where the mix is written as a 48 kHz 16-bit stereo WAV.</summary>
    public string? AudioOut { get; private set; }

    public string? LogFile { get; private set; }

    public string? Screenshot { get; private set; }

    public string? ContentRoot { get; private set; }

    /// <summary>The player's data folder; null for the platform's.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>
    /// Parses the arguments, or throws <see cref="UsageException"/> with a one-line reason. A window the player plays
    /// takes a fresh seed from <paramref name="freshSeed"/> (the system's random numbers by default) unless --seed
    /// is given; headless runs, the editor and scripted windows keep seed 0, so they repeat.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<int>? freshSeed = null)
    {
        var c = new CommandLine();
        List<string> given = c._given;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (given.Contains(arg))
            {
                throw new UsageException($"{arg} is given twice");
            }

            given.Add(arg);
            switch (arg)
            {
                case "--headless": c.Mode = RunMode.Headless; break;
                case "--help" or "-h": c.Mode = RunMode.Help; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--edit": c.Edit = true; break;
                case "--no-vsync": c.NoVSync = true; break;
                case "--fps": c.Fps = Int(args, ref i, min: 0); break;
                case "--scene": c.Scene = Value(args, ref i); break;
                case "--seed": c.Seed = Int(args, ref i, min: int.MinValue); break;
                case "--frames": c.Frames = Int(args, ref i, min: 0); break;
                case "--dt": c.DeltaTime = Float(args, ref i); break;
                case "--window": (c.Width, c.Height) = Size(args, ref i); break;
                case "--screen": (c.ScreenWidth, c.ScreenHeight) = Size(args, ref i); break;
                case "--input": c.InputScript = Value(args, ref i); break;
                case "--record": c.Record = Value(args, ref i); break;
                case "--dump": c.Dump = Value(args, ref i); break;
                case "--audio-out": c.AudioOut = Value(args, ref i); break;
                case "--log": c.LogFile = Value(args, ref i); break;
                case "--screenshot": c.Screenshot = Value(args, ref i); break;
                case "--content": c.ContentRoot = Value(args, ref i); break;
                case "--data": c.DataFolder = Value(args, ref i); break;
                default: throw new UsageException($"unknown option '{arg}'");
            }
        }

        if (c.Mode == RunMode.Help)
        {
            return c;
        }

        // An option of the other mode would be silently ignored: say so instead.
        string[] foreign = c.Mode == RunMode.Headless ? s_windowOnly : s_headlessOnly;
        foreach (string option in given)
        {
            if (Array.IndexOf(foreign, option) >= 0)
            {
                throw new UsageException(c.Mode == RunMode.Headless
                    ? $"{option} is for the window; --headless has no window"
                    : $"{option} is for --headless runs");
            }
        }

        if (c.Record != null && c.InputScript != null)
        {
            throw new UsageException("--record and --input: a replay plays its file, there is nothing of the devices to record");
        }

        if (c.Record != null && c.Edit)
        {
            throw new UsageException("--record records play; the editor's edits would not be in the recording");
        }

        // A recording brings its own length: the checks on it wait until the script is read.
        if (c.InputScript == null)
        {
            c.CheckFrames(scriptLength: null);
        }

        // Each dive the player starts is a new sea; a recording keeps the seed, so it still replays. The system's
        // random bits, not the game's generator: this is the one draw that must not repeat. A new GUID's, not the
        // cryptographic generator's: that one loads OpenSSL, about 5 MB resident for the whole run, for one number.
        if (c.Mode == RunMode.Window && !c.Edit && c.InputScript == null && !c.Given("--seed"))
        {
            c.Seed = freshSeed?.Invoke() ?? (int)((uint)Guid.NewGuid().GetHashCode() % int.MaxValue);
        }

        return c;
    }

    /// <summary>
    /// Takes what a read input script brings: a recording's scene, seed, screen and length, where the command line
    /// leaves them open. A value given that differs from the recording's is refused: the replay would not be the session.
    /// </summary>
    public void Replay(ScriptRecording? recording, int length)
    {
        if (recording == null)
        {
            CheckFrames(scriptLength: null);
            return;
        }

        if (Given("--scene") && GameBoot.NormalizeScenePath(Scene) != GameBoot.NormalizeScenePath(recording.Scene))
        {
            throw new UsageException($"--scene {Scene}: the recording is of {recording.Scene}");
        }

        if (Given("--seed") && Seed != recording.Seed)
        {
            throw new UsageException($"--seed {Seed}: the recording was played with seed {recording.Seed}");
        }

        if (Given("--dt"))
        {
            throw new UsageException("--dt: a recording brings the time of each of its frames");
        }

        (int w, int h) = (recording.Screen.Width, recording.Screen.Height);
        string size = $"{w}x{h}";
        if (Given("--screen") && (ScreenWidth, ScreenHeight) != (w, h))
        {
            throw new UsageException($"--screen {ScreenWidth}x{ScreenHeight}: the recording's screen is {size}");
        }

        if (Given("--window") && (Width, Height) != (w, h))
        {
            throw new UsageException($"--window {Width}x{Height}: the recording's screen is {size}");
        }

        Scene = recording.Scene;
        Seed = recording.Seed;
        (ScreenWidth, ScreenHeight) = (w, h);
        (Width, Height) = (w, h);
        CheckFrames(length);
        Frames ??= length;
    }

    private bool Given(string option) => _given.Contains(option);

    private void CheckFrames(int? scriptLength)
    {
        if (Frames > scriptLength)
        {
            throw new UsageException($"--frames {Frames}: the recording holds {scriptLength} frames");
        }

        if (Mode == RunMode.Headless && Frames == null && scriptLength == null)
        {
            throw new UsageException(InputScript == null
                ? "--headless needs --frames N"
                : "--headless needs --frames N: the input script is not a recording, which brings its length");
        }

        if (Screenshot != null && (Frames ?? scriptLength) is null or 0)
        {
            throw new UsageException("--screenshot needs --frames N of 1 or more: the screenshot is of the last frame");
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{args[i]} needs a value");
        }

        if (string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].Contains('\0', StringComparison.Ordinal))
        {
            throw new UsageException($"{args[i]} needs a value, found an empty one");
        }

        return args[++i];
    }

    private static int Int(IReadOnlyList<string> args, ref int i, int min)
    {
        string name = args[i];
        string v = Value(args, ref i);
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n
            : throw new UsageException($"{name} expects a whole number{(min == 0 ? " of 0 or more" : "")}, found '{v}'");
    }

    private static float Float(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string v = Value(args, ref i);
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0f && float.IsFinite(f)
            ? f
            : throw new UsageException($"{name} expects a positive number of seconds, found '{v}'");
    }

    private static (int W, int H) Size(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string v = Value(args, ref i);
        string[] parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w > 0 && h > 0 && w <= ScriptScreen.MaxSide && h <= ScriptScreen.MaxSide)
        {
            return (w, h);
        }

        throw new UsageException($"{name} expects WIDTHxHEIGHT such as 1280x720, found '{v}'");
    }
}
