using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>Content checked and ready to boot: its folder, its loader and the level to load.</summary>
public sealed record BootContent(string Root, ContentLoader Loader, SceneAsset Scene);
