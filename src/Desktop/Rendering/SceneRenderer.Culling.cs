using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Rendering;

// The scene walk, and each renderer tested against the view: skipped outside it, coarser when small on screen.
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Fog of density d leaves exp(-(d x)^2) of a mesh at distance x: past this many units over d that is
    /// about 1/8000, under a step of an 8-bit colour, so the mesh cannot show.
    /// </summary>
    private const float FogHidesAll = 3f;

    // Bounding radius of each unit primitive about its centre: box corner, sphere, capsule tip, cylinder rim, cone base rim, plane corner.
    private static readonly float[] s_unitRadius = [0.8660254f, 0.5f, 1f, 1.118034f, 0.70710677f, 0.70710677f];

    private ViewFrustum _frustum;

    // Every active renderer of the frame's scene, placed; kept from the first pass of a frame to its screen pass.
    private readonly List<Placed> _placed = new();
    private Scene? _walked;
    private Light? _light;

    /// <summary>Skip meshes outside the view; off only to measure what it saves.</summary>
    internal bool Culling { get; set; } = true;

    /// <summary>Coarser meshes for round primitives small on screen; off only to measure what it saves.</summary>
    internal bool LevelsOfDetail { get; set; } = true;

    /// <summary>A sphere in raylib space around all of a primitive placed by <paramref name="localToWorld"/>.</summary>
    internal static (Vector3 Centre, float Radius) Bounds(PrimitiveMesh kind, in Matrix4x4 localToWorld) =>
        (RaylibSpace.Point(localToWorld.Translation), s_unitRadius[(int)kind] * MaxAxisScale(localToWorld));

    /// <summary>
    /// Every active renderer and the first light of the scene. The passes of one frame see the same scene, so
    /// the walk of the first serves the rest.
    /// </summary>
    private void Walk(Scene scene)
    {
        if (ReferenceEquals(_walked, scene))
        {
            return;
        }

        _placed.Clear();
        _placedBodies.Clear();
        _light = null;
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i].Transform, Matrix4x4.Identity, 0f);
        }

        _walked = scene;
    }

    /// <summary>The walked renderers the view can see, into the batches.</summary>
    private void AddVisible()
    {
        Span<Placed> placed = CollectionsMarshal.AsSpan(_placed);
        for (int i = 0; i < placed.Length; i++)
        {
            Add(in placed[i]);
        }
    }

    private void Collect(Transform t, Matrix4x4 parentToWorld, float rim)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        Matrix4x4 localToWorld = t.LocalMatrix * parentToWorld;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RimLight { Enabled: true, IsDestroyed: false } rimLight)
            {
                rim = rimLight.Strength;
            }
        }

        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }

            if (c is MeshRenderer mr)
            {
                (Vector3 centre, float radius) = Bounds(mr.Mesh, localToWorld);
                _placed.Add(new Placed
                {
                    Kind = mr.Mesh,
                    LocalToWorld = localToWorld,
                    Color = mr.Color,
                    Emissive = mr.Emissive,
                    Rim = rim,
                    Centre = centre,
                    Radius = radius,
                });
            }
            else if (c is BodyRenderer { Shape: { } shape } body)
            {
                CollectBody(body, shape, localToWorld);
            }
            else if (_light == null && c is Light light)
            {
                _light = light;
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), localToWorld, rim);
        }
    }

    private void Add(in Placed p)
    {
        int kind = (int)p.Kind;
        Vector3 centre = p.Centre;
        float radius = p.Radius;
        if (Culling && !_frustum.Intersects(centre, radius))
        {
            return;
        }

        int level = LevelsOfDetail ? MeshLevels.For(p.Kind, _frustum.RadiusInPixels(centre, radius)) : 0;
        Matrix4x4 instance = Instance(p.LocalToWorld, p.Color, p.Emissive, p.Rim);
        if (p.Color.A >= 0.999f)
        {
            _opaque[kind][level].Add(instance);
        }
        else
        {
            _transparent.Add(new DrawItem
            {
                Kind = kind,
                Level = level,
                Instance = instance,
                Alpha = p.Color.A,
                DistanceSquared = Vector3.DistanceSquared(_viewPosition, centre),
            });
        }
    }

    /// <summary>The longest of the placement's three axes: a unit shape's radius times this bounds it however it is turned or sheared.</summary>
    private static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13);
        float y = (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23);
        float z = (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33);
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>A renderer as the walk found it: what to draw, where, and the sphere around it in raylib space.</summary>
    private struct Placed
    {
        public PrimitiveMesh Kind;
        public Matrix4x4 LocalToWorld;
        public Rgba Color;
        public float Emissive;
        public float Rim;
        public Vector3 Centre;
        public float Radius;
    }
}
