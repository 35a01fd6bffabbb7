namespace Velmora.Platform.Mathematics;

/// <summary>One key of a curve: a value at a time, and the slopes it leaves and reaches it with.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
