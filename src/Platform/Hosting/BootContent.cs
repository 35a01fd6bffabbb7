using Velmora.Platform.Audio;
using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>Content checked and ready to boot: its folder, its loader and the level to load.</summary>
public sealed record BootContent(string Root, ContentLoader Loader, SceneAsset Scene)
{
    /// <summary>The sound recipes of sounds/, checked with the rest.</summary>
    public IReadOnlyList<SoundRecipe> Sounds { get; init; } = [];

    /// <summary>settings/audio.json, or the built-in volumes.</summary>
    public AudioSettings AudioSettings { get; init; } = new();

    /// <summary>The player's settings the run starts with (the data folder's, a script's or the defaults), known before the window opens.</summary>
    public PlayerSettings Settings { get; set; } = new();
}
