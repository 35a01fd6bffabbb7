using System.Numerics;

namespace Velmora.Platform.Mathematics;

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public readonly record struct Aabb(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
