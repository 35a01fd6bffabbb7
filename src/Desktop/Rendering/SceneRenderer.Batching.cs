using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Velmora.Desktop.Rendering;

// Opaque meshes gathered into one instanced draw per kind and level; see-through ones sorted far to near.
public sealed partial class SceneRenderer
{
    private static readonly Comparison<DrawItem> s_farToNear = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly InstanceBatch[][] _opaque;
    private readonly List<DrawItem> _transparent = new();
    private Matrix4x4[] _run = new Matrix4x4[16];

    /// <summary>Empties the batches for the next pass.</summary>
    private void ClearBatches()
    {
        for (int i = 0; i < _opaque.Length; i++)
        {
            for (int level = 0; level < _opaque[i].Length; level++)
            {
                _opaque[i][level].Count = 0;
            }
        }

        _transparent.Clear();
        ClearBodyBatches();
    }

    /// <summary>Every opaque batch, one instanced draw per kind and level.</summary>
    private void DrawOpaque()
    {
        Raylib.SetShaderValue(_material.Shader, _loc.Alpha, 1f, ShaderUniformDataType.Float);
        for (int kind = 0; kind < _opaque.Length; kind++)
        {
            // Planes are seen from both sides (a water surface from below).
            bool twoSided = kind == (int)PrimitiveMesh.Plane;
            if (twoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            for (int level = 0; level < _opaque[kind].Length; level++)
            {
                InstanceBatch batch = _opaque[kind][level];
                if (batch.Count > 0)
                {
                    DrawRun(kind, level, batch.Matrices, batch.Count, 1f);
                }
            }

            if (twoSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    /// <summary>See-through meshes after the opaque ones, far to near, without writing depth.</summary>
    private void DrawTransparent()
    {
        if (_transparent.Count > 0)
        {
            CollectionsMarshal.AsSpan(_transparent).Sort(s_farToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();

            // Instances of one draw are blended in their order, so a run of neighbours in the far-to-near order
            // with the same mesh and alpha can share a draw without changing what covers what.
            int start = 0;
            while (start < _transparent.Count)
            {
                DrawItem first = _transparent[start];
                int end = start + 1;
                while (end < _transparent.Count && _transparent[end].Kind == first.Kind
                    && _transparent[end].Level == first.Level && _transparent[end].Alpha == first.Alpha)
                {
                    end++;
                }

                if (_run.Length < end - start)
                {
                    _run = new Matrix4x4[Math.Max(end - start, _run.Length * 2)];
                }

                for (int i = start; i < end; i++)
                {
                    _run[i - start] = _transparent[i].Instance;
                }

                Raylib.SetShaderValue(_material.Shader, _loc.Alpha, first.Alpha, ShaderUniformDataType.Float);
                DrawRun(first.Kind, first.Level, _run, end - start, first.Alpha);
                start = end;
            }

            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawRun(int kind, int level, Matrix4x4[] matrices, int count, float alpha)
    {
        Mesh mesh = _meshes[kind][level];
        Raylib.DrawMeshInstanced(mesh, _material, matrices, count);
        DrawnTriangles += mesh.TriangleCount * count;
        DrawnCount += count;
        DrawCalls++;
        Recording?[^1].Draws.Add(new RecordedDraw((PrimitiveMesh)kind, level, matrices[..count], alpha));
    }

    /// <summary>
    /// The per-instance matrix the shader reads: the raylib placement, with colour and emissive in the
    /// bottom row that an affine placement leaves at (0, 0, 0, 1); the shader puts that row back. The rim
    /// light's strength rides in the emissive slot, in hundredths above <see cref="RimStep"/>.
    /// </summary>
    internal static Matrix4x4 Instance(Matrix4x4 localToWorld, Rgba color, float emissive, float rim = 0f)
    {
        Matrix4x4 m = RaylibSpace.Model(localToWorld);
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = PackEmissive(emissive, rim);
        return m;
    }

    /// <summary>Emissive below this, rim strength as whole hundredths of it: one float carries both.</summary>
    internal const float RimStep = 64f;

    internal static float PackEmissive(float emissive, float rim) =>
        Math.Clamp(emissive, 0f, RimStep - 1f) + (MathF.Round(Math.Clamp(rim, 0f, 1f) * 100f) * RimStep);

    private struct DrawItem
    {
        public int Kind;
        public int Level;
        public Matrix4x4 Instance;
        public float Alpha;
        public float DistanceSquared;
    }

    /// <summary>One kind's instances this frame, in an array that only grows.</summary>
    private sealed class InstanceBatch
    {
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length)
            {
                Array.Resize(ref Matrices, Matrices.Length * 2);
            }

            Matrices[Count++] = m;
        }
    }
}
