using Velmora.Platform;

namespace Velmora.Game.Camera;

/// <summary>Keeps the scene's camera with the diver.</summary>
public class CameraMover : Component
{
}
