using Velmora.Platform;
using Velmora.Platform.Content;
using Velmora.Platform.Hosting;

namespace Velmora.Tests;

/// <summary>The game's own content/ folder, found the way the hosts find it.</summary>
internal static class RepoContent
{
    public static string Root { get; } = GameBoot.FindContentRoot();

    public static ContentLoader Loader() => new(Root, [typeof(Engine).Assembly, typeof(Velmora.Game.GameAssembly).Assembly]);
}
