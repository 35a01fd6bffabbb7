using System.Reflection;
using Velmora.Desktop;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora;

internal static class Program
{
    internal const int ExitUsage = 64;

    /// <summary>The assemblies content may name types from, besides the engine's own.</summary>
    internal static IReadOnlyList<Assembly> GameAssemblies { get; } = [typeof(Game.GameAssembly).Assembly];

    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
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
                    : ScriptInput.Load(c.InputScript, c.Width, c.Height);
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
            return GameBoot.Run(CreateHost(c, script), ToBoot(c), errors);
        }

        int Usage(UsageException e)
        {
            errors.WriteLine($"velmora: {e.Message} (velmora --help lists the options)");
            return ExitUsage;
        }
    }

    internal static IGameHost CreateHost(CommandLine c, ScriptInput? script = null) => c.Mode == RunMode.Headless
        ? new HeadlessHost(new HeadlessOptions
        {
            DeltaTime = c.DeltaTime,
            ScreenWidth = c.ScreenWidth,
            ScreenHeight = c.ScreenHeight,
            Script = script,
        })
        : new DesktopHost(new DesktopOptions
        {
            Width = c.Width,
            Height = c.Height,
            Fullscreen = c.Fullscreen,
            VSync = !c.NoVSync,
            TargetFps = c.Fps ?? (c.NoVSync ? 0 : 60),
            ScreenshotPath = c.Screenshot,
            Replay = script,
            Sound = true,
        });

    internal static BootOptions ToBoot(CommandLine c) => new()
    {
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
