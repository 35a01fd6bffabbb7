using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Authoring;

/// <summary>Shows where its object points: a long white line straight ahead, in the editor's debug drawing.</summary>
public class RaycastDrawer : Component
{
    private const float Length = 50f;

    protected override void OnDrawGizmos()
    {
        Transform t = Transform;
        Debug.DrawLine(t.Position, t.Position + (t.Forward * Length), Rgba.White, depthTest: true);
    }
}
