/*
 * Repeats recorded passes with direct raylib calls, as a floor for the engine's renderer to be
 * compared with. The constructor loads a material for primitives and one for creature bodies and
 * uploads the primitive meshes by kind and level, so Frame only has to look them up. Frame takes
 * the passes in order, sending a pass of the window's size to the window, with the HUD on top, and
 * others to a render texture kept between calls. Body meshes belong to the recording; Dispose
 * frees only what was made here. Construction, drawing and disposal need the window's graphics
 * context.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Ui;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Velmora.Bench.Render;

/// <summary>
/// The floor: plain raylib calls drawing recorded passes (views, mesh levels, instance matrices, alphas) with the
/// game's shader over the same depth-tinted backdrop, into a target of the recorded size (when the frame drew one)
/// and the screen, then the HUD's recorded calls over the screen, with nothing of the engine in between.
/// </summary>
internal sealed class BareDrawer : IDisposable
{
    private readonly Mesh[][] _meshes;
    private readonly Material _material;
    private readonly Material _bodyMaterial;
    private readonly SceneRenderer.BodyWaveLocations _bodyWave;
    private readonly int _alpha;
    private readonly int _viewPosition;
    private readonly int _bodyViewPosition;
    private readonly RoundedRects _shapes = new();
    /// <summary>
    /// Stays zeroed until a pass of another size than the window needs it; an Id of 0 tells Dispose
    /// there is nothing to free.
    /// </summary>
    private RenderTexture2D _target;

    public BareDrawer()
    {
        Shader shader = UnderwaterShader.Load();

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _alpha = Raylib.GetShaderLocation(shader, "alpha");
        _viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        _bodyMaterial = Raylib.LoadMaterialDefault();
        _bodyMaterial.Shader = CreatureShader.Load();
        _bodyWave = new SceneRenderer.BodyWaveLocations(_bodyMaterial.Shader);
        _bodyViewPosition = Raylib.GetShaderLocation(_bodyMaterial.Shader, "viewPosition");
        // Uniforms belong to one shader program, so the same light and fog must be set on both.
        foreach (Shader s in new[] { shader, _bodyMaterial.Shader })
        {
            SetUniforms(s);
        }

        // Frame sets no alpha for body draws, so this value stays in force for them.
        Raylib.SetShaderValue(_bodyMaterial.Shader, Raylib.GetShaderLocation(_bodyMaterial.Shader, "alpha"), 1f, ShaderUniformDataType.Float);

        // Kinds are used as array indices here and in Frame, so the enum's values must run from 0
        // without gaps.
        int kinds = Enum.GetValues<PrimitiveMesh>().Length;
        _meshes = new Mesh[kinds][];
        for (int k = 0; k < kinds; k++)
        {
            var kind = (PrimitiveMesh)k;
            _meshes[k] = new Mesh[MeshLevels.LevelsOf(kind)];
            for (int level = 0; level < _meshes[k].Length; level++)
            {
                _meshes[k][level] = SceneRenderer.Upload(MeshLevels.Build(kind, level));
            }
        }
    }

    // Level01's light and fog, near enough: the cost does not depend on the numbers.
    private static void SetUniforms(Shader shader)
    {
        Set("lightDirection", Vector3.Normalize(new Vector3(-0.3f, -1f, 0.2f)));
        Set("lightColor", new Vector3(0.9f, 0.95f, 1f));
        Set("ambientColor", new Vector3(0.3f, 0.35f, 0.4f));
        Set("fogColor", new Vector3(0.05f, 0.25f, 0.35f));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogDensity"), 0.022f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogReach"), 72f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "surfaceHeight"), 10f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "depthRange"), 50f, ShaderUniformDataType.Float);
        // Frame does not advance this time, so repeated frames do the same work.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "time"), 1f, ShaderUniformDataType.Float);

        // Looks the location up by name on every call, which is fine during construction; the
        // uniforms Frame changes have their locations kept in fields.
        void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
    }

    public void Frame(List<SceneRenderer.RecordedPass> passes, List<UiRenderer.RecordedUiDraw> hud)
    {
        foreach (SceneRenderer.RecordedPass pass in passes)
        {
            // Size alone decides where a pass goes: in a 1280x720 window a 1280x720 pass is drawn
            // to the window and a 640x360 one to the target.
            bool screen = pass.Width == Raylib.GetScreenWidth() && pass.Height == Raylib.GetScreenHeight();
            if (!screen)
            {
                if (_target.Texture.Width != pass.Width || _target.Texture.Height != pass.Height)
                {
                    // On first use the target is still zeroed and raylib skips the unload for id
                    // 0. Later the old target is freed before the field is overwritten, as its
                    // handle would be lost otherwise.
                    Raylib.UnloadRenderTexture(_target);
                    _target = Raylib.LoadRenderTexture(pass.Width, pass.Height);
                }

                Raylib.BeginTextureMode(_target);
            }
            else
            {
                Raylib.BeginDrawing();
            }

            SceneRenderer.DrawBackdrop(pass.Backdrop, pass.Width, pass.Height);
            // BeginMode3D builds its projection from the clip planes in force, so they must be set
            // before it.
            Rlgl.SetClipPlanes(pass.Near, pass.Far);
            Raylib.BeginMode3D(pass.View);
            Raylib.SetShaderValue(_material.Shader, _viewPosition, pass.View.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_bodyMaterial.Shader, _bodyViewPosition, pass.View.Position, ShaderUniformDataType.Vec3);
            foreach (SceneRenderer.RecordedDraw draw in pass.Draws)
            {
                if (draw.Body is { } body)
                {
                    // The wave is a uniform shared by all instances of the call, so it is applied
                    // again before each body draw. The draw's Alpha is not read on this path.
                    body.Wave.Apply(_bodyMaterial.Shader, _bodyWave);
                    Raylib.DrawMeshInstanced(body.Mesh, _bodyMaterial, draw.Instances, draw.Instances.Length);
                    continue;
                }

                bool seeThrough = draw.Alpha < 1f;
                // See-through shapes and planes show their back faces too. An opaque plane turns
                // off culling but still writes depth; a cube-like solid with alpha 0.5 turns off
                // both.
                bool twoSided = seeThrough || draw.Kind == PrimitiveMesh.Plane;
                if (seeThrough)
                {
                    // Vertices still queued in raylib's batch are drawn now, while depth writes
                    // are on; flushed later they would pick up the changed state.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                }

                if (twoSided)
                {
                    Rlgl.DisableBackfaceCulling();
                }

                Raylib.SetShaderValue(_material.Shader, _alpha, draw.Alpha, ShaderUniformDataType.Float);
                Raylib.DrawMeshInstanced(_meshes[(int)draw.Kind][draw.Level], _material, draw.Instances, draw.Instances.Length);
                if (twoSided)
                {
                    // Culling and depth writes are global state, so both are put back before the
                    // next draw, which expects the defaults.
                    Rlgl.EnableBackfaceCulling();
                }

                if (seeThrough)
                {
                    Rlgl.EnableDepthMask();
                }
            }

            Raylib.EndMode3D();
            if (screen)
            {
                // Comes after EndMode3D, so the HUD is drawn in screen coordinates over the
                // finished scene, and before EndDrawing, which presents the frame.
                UiRenderer.Replay(hud, _shapes);
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.EndTextureMode();
            }
        }
    }

    public void Dispose()
    {
        foreach (Mesh[] levels in _meshes)
        {
            foreach (Mesh mesh in levels)
            {
                Raylib.UnloadMesh(mesh);
            }
        }

        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _shapes.Dispose();
        // Unloading a material also unloads its shader when that is not raylib's default, so the
        // shaders have no call of their own here.
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_bodyMaterial);
    }
}
