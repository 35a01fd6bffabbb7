using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;
using Velmora.Tests.Game;

namespace Velmora.Tests;

/// <summary>The game's own content/ folder, found the way the hosts find it.</summary>
internal static class RepoContent
{
    public static string Root { get; } = GameBoot.FindContentRoot();

    public static ContentLoader Loader() => new(Root, [typeof(Engine).Assembly, typeof(Velmora.Game.GameAssembly).Assembly]);

    /// <summary>A fresh engine with a level of the shipped content loaded the way the hosts load it (settings, seed, scene).</summary>
    public static Engine Boot(string scene = GameBoot.DefaultScene, IInputSource? input = null, int seed = 0)
    {
        BootContent content = GameBoot.Prepare(Root, scene, [typeof(Velmora.Game.GameAssembly).Assembly]);
        Engine engine = GameStatics.NewEngine(input);
        GameBoot.Start(engine, content, seed);
        return engine;
    }
}
