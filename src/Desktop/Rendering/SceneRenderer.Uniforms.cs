/*
 * Hands both shaders, the mesh one and the creature body one, the values that stay the same
 * through a camera's pass. The constructor looks up each shader's uniform locations once, and
 * DrawCamera calls SetFrameUniforms on every pass, after it has set _viewPosition and walked the
 * scene and before the first draw. DrawCamera gives the same FogReach result to the backdrop and
 * to the shaders, so that their fog colours meet.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Desktop.Rendering;

// What the underwater shader reads once a pass: light, fog, depth tint and time.
public sealed partial class SceneRenderer
{
    private readonly ShaderLocations _loc;

    /// <summary>How far a view ray reaches into the fog before it is nearly opaque.</summary>
    private static float FogReach(PlatformCamera camera, float density) =>
        density > 0f ? MathF.Min(1.6f / density, camera.Far) : camera.Far;

    private void SetFrameUniforms(PlatformCamera camera, float fogDensity, float fogReach, float time)
    {
        // With no light the colour is zero, so only ambient and emissive show; the direction still
        // needs a length, as normalizing zero gives NaN.
        Vector3 lightDir = -Vector3.UnitY;
        Vector3 lightColor = Vector3.Zero;
        var ambient = new Vector3(0.3f, 0.35f, 0.4f);
        if (_light != null)
        {
            lightDir = RaylibSpace.Direction(_light.Transform.Forward);
            Rgba c = _light.Color;
            // Intensity is folded in here because the shader has no uniform for it; ambient is not
            // scaled by it.
            lightColor = new Vector3(c.R, c.G, c.B) * _light.Intensity;
            ambient = new Vector3(_light.Ambient.R, _light.Ambient.G, _light.Ambient.B);
        }

        Rgba fog = camera.FogColor;
        var fogColor = new Vector3(fog.R, fog.G, fog.B);
        // Uniforms belong to one shader program, so each needs its own call with its own
        // locations.
        Apply(_material.Shader, _loc);
        Apply(_bodyMaterial.Shader, _bodyLoc);

        void Apply(Shader shader, in ShaderLocations loc)
        {
            Raylib.SetShaderValue(shader, loc.LightDirection, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.ViewPosition, _viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.FogColor, fogColor, ShaderUniformDataType.Vec3);
            // Zero density makes the shader's fog share 1 - exp(0) = 0, which is how FogOff works.
            Raylib.SetShaderValue(shader, loc.FogDensity, fogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, loc.FogReach, fogReach, ShaderUniformDataType.Float);
            // With surface 10 and range 50, a point at y = -15 has depth 0.5 and fog tint 0.85.
            Raylib.SetShaderValue(shader, loc.SurfaceHeight, SurfaceHeight, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, loc.DepthRange, DepthRange, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, loc.Time, time, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// The names must match the GLSL uniforms exactly: an unknown one gives -1, and setting that
    /// does nothing, without an error.
    /// </summary>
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
