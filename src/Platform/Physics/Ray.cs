using System.Numerics;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Physics;

/// <summary>A half-line from an origin along a unit direction (zero when built from a zero vector).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = VectorMath.Normalize(direction);
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>What a cast met: the point, the surface normal there, the distance along the cast and the collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit normal of the surface that was met, pointing out of it.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray (or the sphere's centre) travelled to the hit.</summary>
    public float Distance { get; }

    /// <summary>Null only in a default (empty) hit.</summary>
    public Collider? Collider { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the body that was hit, or of the collider when it is static.</summary>
    public Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;
}
