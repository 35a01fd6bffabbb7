using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Authoring;

/// <summary>Marks its object with a red ball in the editor's debug drawing.</summary>
public class TargetDrawer : Component
{
    private const float Radius = 0.5f;

    protected override void OnDrawGizmos()
    {
        Gizmos.Color = new Rgba(1f, 0f, 0f, 1f);
        Gizmos.DrawSphere(Transform.Position, Radius);
    }
}
