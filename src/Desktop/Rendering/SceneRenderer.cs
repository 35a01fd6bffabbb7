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
/// Draws the scene's mesh renderers from the main camera with the underwater shader, one GPU mesh per
/// primitive kind. Opaque meshes go first, one instanced draw per kind; see-through ones after, one by one
/// from far to near, without writing depth. Cameras with a target texture render into a GPU texture of their
/// own first (<see cref="DrawTargets"/>), which <see cref="ReadTarget"/> reads back. Needs an open window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int BackdropBands = 24;

    private static readonly Comparison<DrawItem> s_farToNear = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly Mesh[] _meshes;
    private readonly InstanceBatch[] _opaque;
    private readonly List<DrawItem> _transparent = new();
    private readonly Matrix4x4[] _single = new Matrix4x4[1];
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
        Shader shader = Raylib.LoadShaderFromMemory(UnderwaterShader.Vertex, UnderwaterShader.Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The underwater shader did not compile; see the GL log above.");
        }

        unsafe
        {
            // raylib feeds per-instance matrices to the attribute in the model-matrix slot.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _loc = new ShaderLocations(shader);

        int kinds = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[kinds];
        _opaque = new InstanceBatch[kinds];
        for (int i = 0; i < kinds; i++)
        {
            _meshes[i] = Upload(PrimitiveGeometry.Build((PrimitiveMesh)i));
            _opaque[i] = new InstanceBatch();
        }
    }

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
        HasView = false;
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        View = DrawCamera(scene, camera, pose, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HasView = true;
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

        _viewPosition = RaylibSpace.Point(eye);
        _light = null;
        for (int i = 0; i < _opaque.Length; i++)
        {
            _opaque[i].Count = 0;
        }

        _transparent.Clear();
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i].Transform, Matrix4x4.Identity);
        }

        SetFrameUniforms(camera, fogReach, scene.Engine.Context.Time.TotalTime);

        var view = new Camera3D
        {
            Position = _viewPosition,
            Target = RaylibSpace.Point(eye + forward),
            Up = RaylibSpace.Direction(up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);

        Raylib.SetShaderValue(_material.Shader, _loc.Alpha, 1f, ShaderUniformDataType.Float);
        for (int kind = 0; kind < _opaque.Length; kind++)
        {
            InstanceBatch batch = _opaque[kind];
            if (batch.Count == 0)
            {
                continue;
            }

            // Planes are seen from both sides (a water surface from below).
            bool twoSided = kind == (int)PrimitiveMesh.Plane;
            if (twoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            Raylib.DrawMeshInstanced(_meshes[kind], _material, batch.Matrices, batch.Count);
            DrawnCount += batch.Count;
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
            for (int i = 0; i < _transparent.Count; i++)
            {
                DrawItem item = _transparent[i];
                _single[0] = item.Instance;
                Raylib.SetShaderValue(_material.Shader, _loc.Alpha, item.Alpha, ShaderUniformDataType.Float);
                Raylib.DrawMeshInstanced(_meshes[item.Kind], _material, _single, 1);
                DrawnCount++;
            }

            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        return view;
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
            Raylib.UnloadMesh(_meshes[i]);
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
                Add(mr, localToWorld);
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

    private void Add(MeshRenderer mr, Matrix4x4 localToWorld)
    {
        Matrix4x4 instance = Instance(localToWorld, mr.Color, mr.Emissive);
        int kind = (int)mr.Mesh;
        if (mr.Color.A >= 0.999f)
        {
            _opaque[kind].Add(instance);
        }
        else
        {
            _transparent.Add(new DrawItem
            {
                Kind = kind,
                Instance = instance,
                Alpha = mr.Color.A,
                DistanceSquared = Vector3.DistanceSquared(_viewPosition, RaylibSpace.Point(localToWorld.Translation)),
            });
        }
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

    private static unsafe Mesh Upload(PrimitiveGeometry g)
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

    private struct DrawItem
    {
        public int Kind;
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
