using System.Reflection;
using Velmora.Platform.Hosting;

namespace Velmora;

internal static class Program
{
    private const int ExitUsage = 64;

    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        switch (options.Mode)
        {
            case RunMode.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case RunMode.Headless:
                return HeadlessHost.Run(ToHeadless(options), GameAssemblies, Console.Error);
            default:
                return GameWindow.Run(options, GameAssemblies);
        }
    }

    /// <summary>The assemblies content may name types from, besides the engine's own.</summary>
    internal static IReadOnlyList<Assembly> GameAssemblies { get; } = [typeof(Game.GameAssembly).Assembly];

    internal static HeadlessOptions ToHeadless(CommandLine c) => new()
    {
        ScenePath = c.Scene,
        Frames = c.Frames ?? 0,
        DeltaTime = c.DeltaTime,
        Seed = c.Seed,
        ScreenWidth = c.ScreenWidth,
        ScreenHeight = c.ScreenHeight,
        InputScript = c.InputScript,
        DumpPath = c.Dump,
        LogPath = c.LogFile,
        ContentRoot = c.ContentRoot,
    };
}
