using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Velmora.Desktop.Rendering;

// Creature bodies: each shape's levels built and uploaded the first time it is seen, its instances culled and
// levelled like the primitives, then one instanced draw per shape and level with the creature shader.
public sealed partial class SceneRenderer
{
    private readonly Dictionary<BodyShape, BodyMeshes> _bodies = new();
    private readonly List<BodyMeshes> _bodyList = new();
    private readonly List<PlacedBody> _placedBodies = new();
    private Material _bodyMaterial;
    private readonly ShaderLocations _bodyLoc;
    private readonly BodyWaveLocations _bodyWave;

    /// <summary>Bodies as the walk found them; the instance does not depend on the view, so it is made there.</summary>
    private void CollectBody(BodyRenderer body, BodyShape shape, in Matrix4x4 localToWorld)
    {
        BodyMeshes meshes = MeshesOf(shape);
        if (!Matrix4x4.Decompose(localToWorld, out Vector3 scale, out Quaternion rotation, out Vector3 position))
        {
            return;
        }

        Vector3 p = RaylibSpace.Point(position);
        // The shader rebuilds w from x, y and z, which frees its slot for the flash; q and -q turn alike.
        Quaternion q = RaylibSpace.Rotation(rotation);
        if (q.W < 0f)
        {
            q = -q;
        }

        Rgba c = body.Color;

        // Written row by row here, read column by column by the shader: raylib hands the matrix over transposed.
        var instance = Matrix4x4.Transpose(new Matrix4x4(
            p.X, p.Y, p.Z, scale.X,
            q.X, q.Y, q.Z, body.Flash,
            scale.Y, scale.Z, body.SwimPhase, body.SwimStrength,
            c.R, c.G, c.B, body.Emissive));
        _placedBodies.Add(new PlacedBody
        {
            Meshes = meshes,
            Instance = instance,
            Centre = p,
            Radius = meshes.Radius * MaxAxisScale(localToWorld),
        });
    }

    private void AddVisibleBodies()
    {
        Span<PlacedBody> placed = CollectionsMarshal.AsSpan(_placedBodies);
        for (int i = 0; i < placed.Length; i++)
        {
            ref PlacedBody b = ref placed[i];
            if (Culling && !_frustum.Intersects(b.Centre, b.Radius))
            {
                continue;
            }

            int level = LevelsOfDetail ? BodyLevels.For(_frustum.RadiusInPixels(b.Centre, b.Radius)) : 0;
            b.Meshes.Batches[level].Add(b.Instance);
        }
    }

    private void ClearBodyBatches()
    {
        for (int i = 0; i < _bodyList.Count; i++)
        {
            InstanceBatch[] batches = _bodyList[i].Batches;
            for (int level = 0; level < batches.Length; level++)
            {
                batches[level].Count = 0;
            }
        }
    }

    private void DrawBodies()
    {
        Shader shader = _bodyMaterial.Shader;
        Raylib.SetShaderValue(shader, _bodyLoc.Alpha, 1f, ShaderUniformDataType.Float);
        for (int i = 0; i < _bodyList.Count; i++)
        {
            BodyMeshes m = _bodyList[i];
            bool waveSet = false;
            for (int level = 0; level < m.Levels.Length; level++)
            {
                InstanceBatch batch = m.Batches[level];
                if (batch.Count == 0)
                {
                    continue;
                }

                if (!waveSet)
                {
                    m.Wave.Apply(shader, _bodyWave);
                    waveSet = true;
                }

                Mesh mesh = m.Levels[level];
                Raylib.DrawMeshInstanced(mesh, _bodyMaterial, batch.Matrices, batch.Count);
                DrawnTriangles += mesh.TriangleCount * batch.Count;
                DrawnCount += batch.Count;
                DrawCalls++;
                Recording?[^1].Draws.Add(new RecordedDraw(PrimitiveMesh.Box, level, batch.Matrices[..batch.Count], 1f, m.Records[level]));
            }
        }
    }

    private BodyMeshes MeshesOf(BodyShape shape)
    {
        if (_bodies.TryGetValue(shape, out BodyMeshes? meshes))
        {
            return meshes;
        }

        var levels = new Mesh[BodyLevels.Count];
        var batches = new InstanceBatch[levels.Length];
        var records = new RecordedBody[levels.Length];
        var wave = new BodyWave(shape.TotalLength, shape.WaveAmplitude, shape.Wavelength);
        float radius = 0f;
        for (int level = 0; level < levels.Length; level++)
        {
            BodyGeometry g = BodyLevels.Build(shape, level);
            radius = MathF.Max(radius, g.Radius());
            levels[level] = Upload(g);
            batches[level] = new InstanceBatch();
            records[level] = new RecordedBody(levels[level], wave, shape, level);
        }

        // The swim swings the tail and fins out by up to one and a half amplitudes.
        radius += 1.5f * shape.WaveAmplitude * shape.TotalLength;
        meshes = new BodyMeshes(levels, batches, records, wave, radius);
        _bodies.Add(shape, meshes);
        _bodyList.Add(meshes);
        return meshes;
    }

    private void DisposeBodies()
    {
        for (int i = 0; i < _bodyList.Count; i++)
        {
            foreach (Mesh mesh in _bodyList[i].Levels)
            {
                Raylib.UnloadMesh(mesh);
            }
        }

        _bodyList.Clear();
        _bodies.Clear();
        Raylib.UnloadMaterial(_bodyMaterial);
    }

    /// <summary>What the creature shader needs of a shape, per draw.</summary>
    internal readonly record struct BodyWave(float Length, float Amplitude, float Wavelength)
    {
        public void Apply(Shader shader, in BodyWaveLocations loc)
        {
            Raylib.SetShaderValue(shader, loc.Length, Length, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, loc.Amplitude, Amplitude, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, loc.Wavelength, Wavelength, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// A body draw as recorded: the uploaded level and its shape's wave, and the shape and level it was built from
    /// (to build its vertex data again: the upload keeps none); no shape for a mesh uploaded from elsewhere.
    /// </summary>
    internal sealed record RecordedBody(Mesh Mesh, BodyWave Wave, BodyShape? Shape = null, int Level = 0);

    internal readonly struct BodyWaveLocations(Shader shader)
    {
        public readonly int Length = Raylib.GetShaderLocation(shader, "bodyLength");
        public readonly int Amplitude = Raylib.GetShaderLocation(shader, "waveAmplitude");
        public readonly int Wavelength = Raylib.GetShaderLocation(shader, "wavelength");
    }

    private sealed record BodyMeshes(Mesh[] Levels, InstanceBatch[] Batches, RecordedBody[] Records, BodyWave Wave, float Radius);

    private struct PlacedBody
    {
        public BodyMeshes Meshes;
        public Matrix4x4 Instance;
        public Vector3 Centre;
        public float Radius;
    }
}
