using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Authoring;

/// <summary>What a click in the editor's view lands on: the nearest mesh or body box a world ray enters.</summary>
internal static class ScenePicker
{
    // Planes have no thickness; a sliver keeps them hittable.
    private const float MinExtent = 0.01f;

    /// <summary>The object of the nearest active mesh whose box the ray enters from outside, or null.</summary>
    public static GameObject? Pick(Scene scene, Vector3 origin, Vector3 direction, List<MeshRenderer> scratch)
    {
        GameObject? best = null;
        float nearest = float.MaxValue;
        IReadOnlyList<GameObject> all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            GameObject go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            // A creature's body is picked by the box round it and its fins.
            if (go.GetComponent<BodyRenderer>() is { Enabled: true, Shape: { } shape } body
                && Enter(body.Transform.LocalToWorldMatrix, shape.Extents(), origin, direction) is float b && b < nearest)
            {
                nearest = b;
                best = go;
            }

            scratch.Clear();
            go.GetComponents(scratch);
            for (int j = 0; j < scratch.Count; j++)
            {
                MeshRenderer mr = scratch[j];
                if (mr.Enabled && Enter(mr.Transform.LocalToWorldMatrix, GizmoRenderer.UnitExtents(mr.Mesh), origin, direction) is float t && t < nearest)
                {
                    nearest = t;
                    best = go;
                }
            }
        }

        scratch.Clear();
        return best;
    }

    /// <summary>Where along the ray (in units of <paramref name="direction"/>) it enters a placed box; null when it misses or starts inside.</summary>
    public static float? Enter(Matrix4x4 localToWorld, Vector3 extents, Vector3 origin, Vector3 direction)
    {
        if (!Matrix4x4.Invert(localToWorld, out Matrix4x4 worldToLocal))
        {
            return null;
        }

        // The placement is affine, so the ray's parameter is the same on both sides.
        var o = Vector3.Transform(origin, worldToLocal);
        var d = Vector3.TransformNormal(direction, worldToLocal);
        extents = Vector3.Max(extents, new Vector3(MinExtent));
        float enter = float.MinValue;
        float exit = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float e = extents[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -e || oa > e)
                {
                    return null;
                }

                continue;
            }

            float t0 = (-e - oa) / da;
            float t1 = (e - oa) / da;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            exit = MathF.Min(exit, MathF.Max(t0, t1));
        }

        return enter <= exit && enter > 0f ? enter : null;
    }
}
