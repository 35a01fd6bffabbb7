using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Desktop;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora;

internal static class Program
{
    internal const int ExitUsage = 64;

    /// <summary>The assemblies content may name types from, besides the engine's own.</summary>
    internal static IReadOnlyList<Assembly> GameAssemblies { get; } = [typeof(Game.GameAssembly).Assembly];

    private static int Main(string[] args)
    {
        // Ctrl+C and SIGTERM end the game as its Quit does: the loop finishes its frame and the run ends the normal
        // way (dump, whole recording, settings saved, exit 0). A second Ctrl+C while that runs kills at once, as in
        // any terminal program.
        using var stop = new CancellationTokenSource();
        void Ending(PosixSignalContext context)
        {
            if (stop.IsCancellationRequested && context.Signal == PosixSignal.SIGINT)
            {
                return;
            }

            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Ending);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Ending);
        using var output = new DeferredConsoleWriter(static () => Console.Out);
        using var errors = new DeferredConsoleWriter(static () => Console.Error);
        return Run(args, output, errors, stop.Token);
    }

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CancellationToken stop = default)
    {
        CommandLine c;
        try
        {
            c = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            return Usage(e);
        }

        if (c.Mode == RunMode.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }

        ScriptInput? script = null;
        if (c.InputScript != null)
        {
            // Read first: a recording brings the scene, seed, screen and length the run is made with.
            try
            {
                script = c.Mode == RunMode.Headless
                    ? ScriptInput.Load(c.InputScript, c.ScreenWidth, c.ScreenHeight)
                    : LoadInWindow(c);
                c.Replay(script.Recording, script.LastFrame);
            }
            catch (ContentException e)
            {
                script?.Dispose();
                errors.WriteLine(e.Message);
                return GameBoot.ExitContentError;
            }
            catch (UsageException e)
            {
                script?.Dispose();
                return Usage(e);
            }

            if (script.CutShort)
            {
                errors.WriteLine($"{c.InputScript}: the recording was cut short (the game stopped while recording); replaying its {script.LastFrame} whole frames");
            }
        }

        using (script)
        {
            return GameBoot.Run(CreateHost(c, script), ToBoot(c, stop), errors);
        }

        int Usage(UsageException e)
        {
            errors.WriteLine($"velmora: {e.Message} (velmora --help lists the options)");
            return ExitUsage;
        }
    }

    /// <summary>A window replaying a script keeps the script's screen: --window, or the default size, never the player's own.</summary>
    private static ScriptInput LoadInWindow(CommandLine c)
    {
        var defaults = new Platform.PlayerSettings();
        return ScriptInput.Load(c.InputScript!, c.Width ?? defaults.WindowWidth, c.Height ?? defaults.WindowHeight);
    }

    internal static IGameHost CreateHost(CommandLine c, ScriptInput? script = null) => c.Mode == RunMode.Headless
        ? new HeadlessHost(new HeadlessOptions
        {
            DeltaTime = c.DeltaTime,
            ScreenWidth = c.ScreenWidth,
            ScreenHeight = c.ScreenHeight,
            Script = script,
        })
        : CreateWindow(c, script);

    // A method of its own, so a headless run never loads the window's assemblies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DesktopHost CreateWindow(CommandLine c, ScriptInput? script) => new(new DesktopOptions
    {
        Width = c.Width,
        Height = c.Height,
        Fullscreen = c.Fullscreen,
        VSync = c.NoVSync ? false : null,
        TargetFps = c.Fps ?? (c.NoVSync ? 0 : null),
        ScreenshotPath = c.Screenshot,
        Replay = script,
        Sound = true,
    });

    internal static BootOptions ToBoot(CommandLine c, CancellationToken stop = default) => new()
    {
        Stop = stop,
        ScenePath = c.Scene,
        ContentRoot = c.ContentRoot,
        GameAssemblies = GameAssemblies,
        Seed = c.Seed,
        Frames = c.Frames,
        DumpPath = c.Dump,
        AudioOutPath = c.AudioOut,
        LogPath = c.LogFile,
        Edit = c.Edit,
        DataFolder = c.DataFolder,
        RecordPath = c.Record,
    };
}
