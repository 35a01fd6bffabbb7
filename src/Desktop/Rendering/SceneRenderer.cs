using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;
using PlatformCamera = Velmora.Platform.Rendering.Camera;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers from the main camera with the underwater shader. Meshes wholly outside the
/// view (or past where the fog hides everything) are skipped; round primitives small on screen use a coarser
/// mesh (<see cref="MeshLevels"/>). Opaque meshes go first, one instanced draw per kind and level; see-through
/// ones after, from far to near without writing depth, each run of the same mesh and alpha in one draw. Cameras with a target texture render into a GPU texture of their
/// own when asked (<see cref="RenderTarget"/>), which <see cref="ReadTarget"/> reads back. Needs an open window.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly Mesh[][] _meshes;
    private Material _material;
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
        Shader bodyShader = CreatureShader.Load();
        _bodyMaterial = Raylib.LoadMaterialDefault();
        _bodyMaterial.Shader = bodyShader;
        _bodyLoc = new ShaderLocations(bodyShader);
        _bodyWave = new BodyWaveLocations(bodyShader);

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

    /// <summary>The raylib camera of the last <see cref="Draw"/>; overlays drawn in it line up with the scene.</summary>
    public Camera3D View { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> had a camera to draw from (else <see cref="View"/> is stale).</summary>
    public bool HasView { get; private set; }

    /// <summary>Whether the screen pass draws without fog (the editor's free camera, to see the level's far parts).</summary>
    public bool FogOff { get; set; }

    /// <summary>
    /// Clears to the depth-tinted backdrop and draws every active mesh from the scene's main camera, or from
    /// <paramref name="pose"/> (the editor's free camera) with the main camera's lens and fog, into the current
    /// framebuffer of the given size (the window's when none is given).
    /// </summary>
    public void Draw(Scene scene, ViewPose? pose = null, int width = 0, int height = 0)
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

        width = width > 0 ? width : Raylib.GetScreenWidth();
        height = height > 0 ? height : Raylib.GetScreenHeight();
        View = DrawCamera(scene, camera, pose, width, height, FogOff ? 0f : camera.FogDensity);
        HasView = true;

        // The screen pass ends the frame: the next one walks the scene again.
        _walked = null;
        _near = camera.Near;
        _far = camera.Far;
    }

    /// <summary>One camera's picture into the current framebuffer of the given size; returns the view it used.</summary>
    private Camera3D DrawCamera(Scene scene, PlatformCamera camera, ViewPose? pose, int width, int height, float fogDensity)
    {
        Transform ct = camera.Transform;
        Vector3 eye = pose?.Position ?? ct.Position;
        Vector3 forward = pose?.Forward ?? ct.Forward;
        Vector3 up = pose?.Up ?? ct.Up;
        float fogReach = FogReach(camera, fogDensity);
        DrawBackdrop(camera, eye, forward, up, fogReach, width, height);

        Camera3D view = ViewOf(eye, forward, up, camera.FieldOfView);
        _viewPosition = view.Position;
        float hidden = fogDensity > 0f ? MathF.Min(camera.Far, FogHidesAll / fogDensity) : camera.Far;
        _frustum = new ViewFrustum(view, width, height, camera.Near, MathF.Max(hidden, camera.Near * 2f));

        ClearBatches();
        Walk(scene);
        AddVisible();
        AddVisibleBodies();

        SetFrameUniforms(camera, fogDensity, fogReach, scene.Engine.Context.Time.TotalTime);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);
        Recording?.Add(new RecordedPass(view, width, height, camera.Near, camera.Far, [], [.. _bandColors]));

        DrawOpaque();
        DrawBodies();
        DrawTransparent();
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

        DisposeBodies();

        // Frees the shader with the material.
        Raylib.UnloadMaterial(_material);
    }
}
