using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>One entry of the create-asset menu.</summary>
public sealed record AssetMenuEntry(Type Type, string MenuName, string FileName, int Order);

/// <summary>The create-asset menu and the new asset files it writes.</summary>
internal static class AssetCreator
{
    public static IReadOnlyList<AssetMenuEntry> Menu(ContentLoader loader) => [];

    public static string? Create(ContentLoader loader, AssetMenuEntry entry, out string status)
    {
        status = "not built yet";
        return null;
    }
}
