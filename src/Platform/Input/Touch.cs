using System.Numerics;

namespace Velmora.Platform;

/// <summary>One finger in this frame: id, position in pixels from the bottom-left corner, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
