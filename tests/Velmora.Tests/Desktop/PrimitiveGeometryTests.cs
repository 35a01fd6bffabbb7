/*
 * Checks the vertex, normal and index lists that PrimitiveGeometry.Build returns for a primitive,
 * working on the numbers alone and drawing nothing.
 */
using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class PrimitiveGeometryTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Box, 0.5f, 0.5f)]
    [InlineData(PrimitiveMesh.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveMesh.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveMesh.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveMesh.Cone, 0.5f, 0.5f)]
    [InlineData(PrimitiveMesh.Plane, 0.5f, 0f)]
    public void PrimitiveHasItsDocumentedSizeAndCounterClockwiseFacesAlongItsNormals(PrimitiveMesh kind, float halfWidth, float halfHeight)
    {
        var g = PrimitiveGeometry.Build(kind);

        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // The bounds are centered on the origin: a capsule of 0.5 and 1 must reach from (-0.5, -1,
        // -0.5) to (0.5, 1, 0.5).
        Assert.Equal(new Vector3(halfWidth, halfHeight, halfWidth), max, new VectorComparer());
        Assert.Equal(-new Vector3(halfWidth, halfHeight, halfWidth), min, new VectorComparer());
        Assert.True(g.Indices.Count > 0 && g.Indices.Count % 3 == 0);
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 4));

        // Culling keeps counter-clockwise triangles: each must wind around the way its normals point.
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]];
            Vector3 b = g.Positions[g.Indices[i + 1]];
            Vector3 c = g.Positions[g.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The length of the cross product is twice the area. Near zero it has no usable
            // direction, so this comes before the facing check.
            Assert.True(face.Length() > 1e-7f, $"{kind}: triangle {i / 3} has no area");
            Vector3 normals = g.Normals[g.Indices[i]] + g.Normals[g.Indices[i + 1]] + g.Normals[g.Indices[i + 2]];
            // Corners (0,0,0), (1,0,0), (0,1,0) give a face along +Z, so their summed normals must
            // lean toward +Z; swapping two corners flips the sign.
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{kind}: triangle {i / 3} faces inward");
        }
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal must share a hash, and with a distance tolerance a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
