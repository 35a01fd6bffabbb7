using System.Numerics;

namespace Velmora.Desktop.Rendering;

/// <summary>Where a view is drawn from, in world space: the editor's free camera in place of the game camera's transform.</summary>
public readonly record struct ViewPose(Vector3 Position, Vector3 Forward, Vector3 Up);
