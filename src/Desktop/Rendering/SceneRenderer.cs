using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;
using PlatformCamera = Velmora.Platform.Rendering.Camera;
using PlatformRenderTexture = Velmora.Platform.Rendering.RenderTexture;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers from the main camera with the underwater shader. Meshes wholly outside the
/// view (or past where the fog hides everything) are skipped; round primitives small on screen use a coarser
/// mesh (<see cref="MeshLevels"/>). Opaque meshes go first, one instanced draw per kind and level; see-through
/// ones after, from far to near without writing depth, each run of the same mesh and alpha in one draw. Cameras with a target texture render into a GPU texture of their
/// own first (<see cref="DrawTargets"/>), which <see cref="ReadTarget"/> reads back. Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int BackdropBands = 24;

    /// <summary>
    /// Fog of density d leaves exp(-(d x)^2) of a mesh at distance x: past this many units over d that is
    /// about 1/8000, under a step of an 8-bit colour, so the mesh cannot show.
    /// </summary>
    private const float FogHidesAll = 3f;

    private static readonly Comparison<DrawItem> s_farToNear = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    // Bounding radius of each unit primitive about its centre: box corner, sphere, capsule tip, cylinder rim, cone base rim, plane corner.
    private static readonly float[] s_unitRadius = [0.8660254f, 0.5f, 1f, 1.118034f, 0.70710677f, 0.70710677f];

    private readonly Mesh[][] _meshes;
    private readonly InstanceBatch[][] _opaque;
    private readonly List<DrawItem> _transparent = new();
    private Matrix4x4[] _run = new Matrix4x4[16];
    private ViewFrustum _frustum;

    // Every active renderer of the frame's scene, placed; kept from the first pass of a frame to its screen pass.
    private readonly List<Placed> _placed = new();
    private Scene? _walked;
    private readonly ShaderLocations _loc;
    private readonly Dictionary<PlatformCamera, TargetSlot> _targets = new();
    private readonly List<PlatformCamera> _gone = new();
    private int _targetFrame;
    private Material _material;
    private Light? _light;
    private Vector3 _viewPosition;
    private float _near = 0.1f;
    private float _far = 500f;
    private bool _disposed;

    public SceneRenderer()
    {
        Shader shader = UnderwaterShader.Load();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _loc = new ShaderLocations(shader);

        int kinds = Enum.GetValues<PrimitiveMesh>().Length;
        if (kinds != s_unitRadius.Length)
        {
            throw new InvalidOperationException("Every primitive needs its bounding radius in SceneRenderer.");
        }

        _meshes = new Mesh[kinds][];
        _opaque = new InstanceBatch[kinds][];
        for (int i = 0; i < kinds; i++)
        {
            var kind = (PrimitiveMesh)i;
            int levels = MeshLevels.LevelsOf(kind);
            _meshes[i] = new Mesh[levels];
            _opaque[i] = new InstanceBatch[levels];
            for (int level = 0; level < levels; level++)
            {
                _meshes[i][level] = Upload(MeshLevels.Build(kind, level));
                _opaque[i][level] = new InstanceBatch();
            }
        }
    }

    /// <summary>Skip meshes outside the view; off only to measure what it saves.</summary>
    internal bool Culling { get; set; } = true;

    /// <summary>Coarser meshes for round primitives small on screen; off only to measure what it saves.</summary>
    internal bool LevelsOfDetail { get; set; } = true;

    /// <summary>When set, every pass of the following frames is added to it with its draws, for a bare program to repeat.</summary>
    internal List<RecordedPass>? Recording { get; set; }

    /// <summary>Draw calls of the meshes in the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the meshes in the last <see cref="Draw"/>.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>World height of the water surface; colours darken below it over <see cref="DepthRange"/>.</summary>
    public float SurfaceHeight { get; set; } = 10f;

    /// <summary>Depth below the surface at which the water's tint is at its darkest.</summary>
    public float DepthRange { get; set; } = 50f;

    /// <summary>Meshes drawn by the last <see cref="Draw"/>.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>
    /// The fog colour's brightness for a height: brighter toward and above the surface, darker in the deep.
    /// The shader computes the same numbers, so the backdrop and fogged meshes meet without a seam.
    /// </summary>
    public static float FogTint(float height, float surfaceHeight, float depthRange)
    {
        float depth = Math.Clamp((surfaceHeight - height) / depthRange, 0f, 1f);
        return 1.35f + ((0.35f - 1.35f) * depth);
    }

    /// <summary>The raylib camera of the last <see cref="Draw"/>; overlays drawn in it line up with the scene.</summary>
    public Camera3D View { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> had a camera to draw from (else <see cref="View"/> is stale).</summary>
    public bool HasView { get; private set; }

    /// <summary>
    /// Clears to the depth-tinted backdrop and draws every active mesh from the scene's main camera, or from
    /// <paramref name="pose"/> (the editor's free camera) with the main camera's lens and fog.
    /// </summary>
    public void Draw(Scene scene, ViewPose? pose = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PlatformCamera? camera = scene.MainCamera;
        DrawnCount = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        HasView = false;
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        View = DrawCamera(scene, camera, pose, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HasView = true;

        // The screen pass ends the frame: the next one walks the scene again.
        _walked = null;
        _near = camera.Near;
        _far = camera.Far;
    }

    /// <summary>
    /// Renders each live camera of the scene that has a target texture into its GPU texture, from its own pose.
    /// Call outside drawing, before the screen pass. Textures of cameras gone or without a target are freed.
    /// </summary>
    public void DrawTargets(Scene scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _targetFrame++;
        _walked = null;
        IReadOnlyList<PlatformCamera> cameras = scene.Engine.Context.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            PlatformCamera camera = cameras[i];
            if (camera.TargetTexture is not { } target || !camera.IsActiveAndEnabled || camera.GameObject.Scene != scene)
            {
                continue;
            }

            TargetSlot slot = Slot(camera, target);
            slot.Frame = _targetFrame;
            DrawnCount = 0;
            DrawCalls = 0;
            DrawnTriangles = 0;
            Raylib.BeginTextureMode(slot.Texture);
            DrawCamera(scene, camera, null, slot.Width, slot.Height);
            Raylib.EndTextureMode();
            slot.Rendered = true;
        }

        foreach ((PlatformCamera camera, TargetSlot slot) in _targets)
        {
            if (slot.Frame != _targetFrame)
            {
                _gone.Add(camera);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            Raylib.UnloadRenderTexture(_targets[_gone[i]].Texture);
            _targets.Remove(_gone[i]);
        }

        _gone.Clear();
    }

    /// <summary>
    /// What the camera last rendered into its target, top row first, opaque; its clear colour when nothing has
    /// been rendered there yet. Call outside drawing.
    /// </summary>
    public unsafe PixelImage ReadTarget(PlatformCamera camera)
    {
        PlatformRenderTexture target = camera.TargetTexture ?? throw new InvalidOperationException($"{camera.GameObject.Name}'s camera has no target texture.");
        if (!_targets.TryGetValue(camera, out TargetSlot? slot) || !slot.Rendered
            || slot.Width != target.PixelWidth || slot.Height != target.PixelHeight)
        {
            return PixelImage.Filled(target.PixelWidth, target.PixelHeight, camera.ClearColor with { A = 1f });
        }

        // GL keeps rows bottom first.
        Image image = Raylib.LoadImageFromTexture(slot.Texture.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return CopyOpaque(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// An R8G8B8A8 image's pixels with alpha set to 255: see-through meshes blend the target's alpha down, and a
    /// saved picture of the water must not come out see-through.
    /// </summary>
    internal static unsafe PixelImage CopyOpaque(Image image)
    {
        var copy = new PixelImage(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, copy.Pixels.Length).CopyTo(copy.Pixels);
        byte[] p = copy.Pixels;
        for (int i = 3; i < p.Length; i += 4)
        {
            p[i] = 255;
        }

        return copy;
    }

    private TargetSlot Slot(PlatformCamera camera, PlatformRenderTexture target)
    {
        int w = target.PixelWidth;
        int h = target.PixelHeight;
        if (_targets.TryGetValue(camera, out TargetSlot? slot))
        {
            if (slot.Width == w && slot.Height == h)
            {
                return slot;
            }

            // Resized by an edit: a new texture of the new size.
            Raylib.UnloadRenderTexture(slot.Texture);
        }
        else
        {
            slot = new TargetSlot();
            _targets[camera] = slot;
        }

        slot.Texture = Raylib.LoadRenderTexture(w, h);
        slot.Width = w;
        slot.Height = h;
        slot.Rendered = false;
        return slot;
    }

    /// <summary>One camera's picture into the current framebuffer of the given size; returns the view it used.</summary>
    private Camera3D DrawCamera(Scene scene, PlatformCamera camera, ViewPose? pose, int width, int height)
    {
        Transform ct = camera.Transform;
        Vector3 eye = pose?.Position ?? ct.Position;
        Vector3 forward = pose?.Forward ?? ct.Forward;
        Vector3 up = pose?.Up ?? ct.Up;
        float fogReach = FogReach(camera);
        DrawBackdrop(camera, eye, forward, up, fogReach, width, height);

        Camera3D view = ViewOf(eye, forward, up, camera.FieldOfView);
        _viewPosition = view.Position;
        float hidden = camera.FogDensity > 0f ? MathF.Min(camera.Far, FogHidesAll / camera.FogDensity) : camera.Far;
        _frustum = new ViewFrustum(view, width, height, camera.Near, MathF.Max(hidden, camera.Near * 2f));

        for (int i = 0; i < _opaque.Length; i++)
        {
            for (int level = 0; level < _opaque[i].Length; level++)
            {
                _opaque[i][level].Count = 0;
            }
        }

        _transparent.Clear();
        // The passes of one frame see the same scene: the walk of the first serves the rest.
        if (!ReferenceEquals(_walked, scene))
        {
            _placed.Clear();
            _light = null;
            IReadOnlyList<GameObject> roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                Collect(roots[i].Transform, Matrix4x4.Identity);
            }

            _walked = scene;
        }

        Span<Placed> placed = CollectionsMarshal.AsSpan(_placed);
        for (int i = 0; i < placed.Length; i++)
        {
            Add(in placed[i]);
        }

        SetFrameUniforms(camera, fogReach, scene.Engine.Context.Time.TotalTime);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);
        Recording?.Add(new RecordedPass(view, width, height, camera.Near, camera.Far, []));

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

        Raylib.EndMode3D();
        return view;
    }

    /// <summary>The raylib camera for a world pose.</summary>
    internal static Camera3D ViewOf(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView) => new()
    {
        Position = RaylibSpace.Point(eye),
        Target = RaylibSpace.Point(eye + forward),
        Up = RaylibSpace.Direction(up),
        FovY = fieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>A sphere in raylib space around all of a primitive placed by <paramref name="localToWorld"/>.</summary>
    internal static (Vector3 Centre, float Radius) Bounds(PrimitiveMesh kind, in Matrix4x4 localToWorld) =>
        (RaylibSpace.Point(localToWorld.Translation), s_unitRadius[(int)kind] * MaxAxisScale(localToWorld));

    private void DrawRun(int kind, int level, Matrix4x4[] matrices, int count, float alpha)
    {
        Mesh mesh = _meshes[kind][level];
        Raylib.DrawMeshInstanced(mesh, _material, matrices, count);
        DrawnTriangles += mesh.TriangleCount * count;
        DrawnCount += count;
        DrawCalls++;
        Recording?[^1].Draws.Add(new RecordedDraw((PrimitiveMesh)kind, level, matrices[..count], alpha));
    }

    /// <summary>Enters the last drawn view again (same camera and clip planes), for overlays; end with <c>EndMode3D</c>.</summary>
    public void BeginView()
    {
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(View);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (TargetSlot slot in _targets.Values)
        {
            Raylib.UnloadRenderTexture(slot.Texture);
        }

        _targets.Clear();
        for (int i = 0; i < _meshes.Length; i++)
        {
            for (int level = 0; level < _meshes[i].Length; level++)
            {
                Raylib.UnloadMesh(_meshes[i][level]);
            }
        }

        // Frees the shader with the material.
        Raylib.UnloadMaterial(_material);
    }

    /// <summary>How far a view ray reaches into the fog before it is nearly opaque.</summary>
    private static float FogReach(PlatformCamera camera) =>
        camera.FogDensity > 0f ? MathF.Min(1.6f / camera.FogDensity, camera.Far) : camera.Far;

    private void Collect(Transform t, Matrix4x4 parentToWorld)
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
                    Centre = centre,
                    Radius = radius,
                });
            }
            else if (_light == null && c is Light light)
            {
                _light = light;
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), localToWorld);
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
        Matrix4x4 instance = Instance(p.LocalToWorld, p.Color, p.Emissive);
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

    /// <summary>
    /// The per-instance matrix the shader reads: the raylib placement, with colour and emissive in the
    /// bottom row that an affine placement leaves at (0, 0, 0, 1); the shader puts that row back.
    /// </summary>
    internal static Matrix4x4 Instance(Matrix4x4 localToWorld, Rgba color, float emissive)
    {
        Matrix4x4 m = RaylibSpace.Model(localToWorld);
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = emissive;
        return m;
    }

    private void SetFrameUniforms(PlatformCamera camera, float fogReach, float time)
    {
        Shader shader = _material.Shader;
        Vector3 lightDir = -Vector3.UnitY;
        Vector3 lightColor = Vector3.Zero;
        var ambient = new Vector3(0.3f, 0.35f, 0.4f);
        if (_light != null)
        {
            lightDir = RaylibSpace.Direction(_light.Transform.Forward);
            Rgba c = _light.Color;
            lightColor = new Vector3(c.R, c.G, c.B) * _light.Intensity;
            ambient = new Vector3(_light.Ambient.R, _light.Ambient.G, _light.Ambient.B);
        }

        Rgba fog = camera.FogColor;
        Raylib.SetShaderValue(shader, _loc.LightDirection, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _loc.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _loc.ViewPosition, _viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _loc.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _loc.FogDensity, camera.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _loc.FogReach, fogReach, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _loc.SurfaceHeight, SurfaceHeight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _loc.DepthRange, DepthRange, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _loc.Time, time, ShaderUniformDataType.Float);
    }

    /// <summary>The clear colour in horizontal bands, tinted by the height each row's view ray reaches.</summary>
    private void DrawBackdrop(PlatformCamera camera, Vector3 eye, Vector3 forward, Vector3 up, float fogReach, int w, int h)
    {
        float halfFov = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        Rgba clear = camera.ClearColor;
        Raylib.ClearBackground(ToColor(clear, BandTint(0f)));

        Color top = ToColor(clear, BandTint(0f));
        for (int band = 0; band < BackdropBands; band++)
        {
            int y0 = h * band / BackdropBands;
            int y1 = h * (band + 1) / BackdropBands;
            Color bottom = ToColor(clear, BandTint((float)(band + 1) / BackdropBands));
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, top, bottom);
            top = bottom;
        }

        // 0 is the top row, 1 the bottom one.
        float BandTint(float row)
        {
            Vector3 ray = Vector3.Normalize(forward + (up * (halfFov * (1f - (2f * row)))));
            return FogTint(eye.Y + (ray.Y * fogReach), SurfaceHeight, DepthRange);
        }
    }

    private static Color ToColor(Rgba c, float tint) => new(
        (byte)Math.Clamp(c.R * tint * 255f, 0f, 255f),
        (byte)Math.Clamp(c.G * tint * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * tint * 255f, 0f, 255f),
        (byte)255);

    internal static unsafe Mesh Upload(PrimitiveGeometry g)
    {
        var mesh = new Mesh(g.Positions.Count, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (int i = 0; i < g.Positions.Count; i++)
        {
            Vector3 p = g.Positions[i];
            Vector3 n = g.Normals[i];
            Vector2 uv = g.TexCoords[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
        }

        for (int i = 0; i < g.Indices.Count; i++)
        {
            mesh.Indices[i] = g.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A camera's GPU target and the size it was made at.</summary>
    private sealed class TargetSlot
    {
        public RenderTexture2D Texture;
        public int Width;
        public int Height;
        public int Frame;
        public bool Rendered;
    }

    /// <summary>A renderer as the walk found it: what to draw, where, and the sphere around it in raylib space.</summary>
    private struct Placed
    {
        public PrimitiveMesh Kind;
        public Matrix4x4 LocalToWorld;
        public Rgba Color;
        public float Emissive;
        public Vector3 Centre;
        public float Radius;
    }

    private struct DrawItem
    {
        public int Kind;
        public int Level;
        public Matrix4x4 Instance;
        public float Alpha;
        public float DistanceSquared;
    }

    /// <summary>One draw call as it was made: which mesh level, its instances, and the alpha it was blended with.</summary>
    internal readonly record struct RecordedDraw(PrimitiveMesh Kind, int Level, Matrix4x4[] Instances, float Alpha);

    /// <summary>One camera's picture as it was drawn: its view, framebuffer size, clip planes and draws in order.</summary>
    internal sealed record RecordedPass(Camera3D View, int Width, int Height, float Near, float Far, List<RecordedDraw> Draws);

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

    private readonly struct ShaderLocations(Shader shader)
    {
        public readonly int Alpha = Raylib.GetShaderLocation(shader, "alpha");
        public readonly int LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        public readonly int LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int Ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        public readonly int ViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        public readonly int FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        public readonly int FogReach = Raylib.GetShaderLocation(shader, "fogReach");
        public readonly int SurfaceHeight = Raylib.GetShaderLocation(shader, "surfaceHeight");
        public readonly int DepthRange = Raylib.GetShaderLocation(shader, "depthRange");
        public readonly int Time = Raylib.GetShaderLocation(shader, "time");
    }
}
