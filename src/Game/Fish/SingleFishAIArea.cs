using Velmora.Platform;

namespace Velmora.Game.Fish;

/// <summary>Marks a fish's area; it has no work of its own.</summary>
public class SingleFishAIArea : Component
{
}
