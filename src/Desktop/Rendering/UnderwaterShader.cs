using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: Lambert from one directional light plus ambient, emissive,
/// caustics on up-facing surfaces, absorption with depth, a rim light where an object asks for one, and
/// exponential-squared fog whose colour darkens with the height the view ray reaches, matching the backdrop.
/// </summary>
internal static class UnderwaterShader
{
    /// <summary>Compiles the shader for instanced drawing; throws when the GL refuses it.</summary>
    public static Shader Load() => Compile(Vertex, Fragment, "underwater");

    /// <summary>Compiles an instanced shader whose per-instance matrix is <c>instanceTransform</c>; throws, naming it, when the GL refuses it.</summary>
    internal static unsafe Shader Compile(string vertex, string fragment, string name)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A shader that fails to compile or link comes back as raylib's default one, which counts as valid.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader did not compile; see the GL log above.");
        }

        // raylib feeds per-instance matrices to the attribute in the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    // Instanced: each instance's placement comes as a per-instance matrix whose unused bottom row
    // carries its colour and emissive, so one draw call covers every mesh of a kind.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 model = instanceTransform;
            fragColor = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Rotation times scale: the inverse transpose is the same matrix over the squared scale, without an inverse per vertex.
            mat3 m3 = mat3(model);
            vec3 scale2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            fragNormal = m3 * (vertexNormal / max(scale2, vec3(1e-8)));
            gl_Position = mvp * world;
        }
        """;

    // Keep FogTint in step with SceneRenderer.FogTint: the backdrop is drawn with the same numbers.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform float alpha;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogReach;
        uniform float surfaceHeight;
        uniform float depthRange;
        uniform float time;
        out vec4 finalColor;

        float depthOf(float y) { return clamp((surfaceHeight - y) / depthRange, 0.0, 1.0); }

        float fogTint(float y) { return mix(1.35, 0.35, depthOf(y)); }

        float caustics(vec2 p)
        {
            float a = sin(p.x * 0.9 + time * 1.1) + sin(p.y * 0.7 - time * 0.8) + sin((p.x + p.y) * 0.45 + time * 0.6);
            float b = sin(p.x * 0.55 - p.y * 0.8 - time * 0.7) + sin(p.y * 1.3 + time * 0.9);
            return pow(1.0 - clamp(abs(a * 0.33 + b * 0.25), 0.0, 1.0), 5.0);
        }

        void main()
        {
            vec3 baseColor = fragColor.rgb;
            // Emissive and the rim's strength share a slot (see SceneRenderer.PackEmissive); the half step takes
            // in what interpolating a constant may lose, and creature bodies bring their own rim in the emissive.
            float rimSteps = floor((fragColor.a + 0.5) / 64.0);
            float emissive = max(fragColor.a - rimSteps * 64.0, 0.0);
            float rimStrength = rimSteps / 100.0;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;

            float diffuse = max(dot(n, -lightDirection), 0.0);
            float depth = depthOf(fragPosition.y);
            float shine = caustics(fragPosition.xz) * max(n.y, 0.0) * (1.0 - depth) * 0.45;
            vec3 light = ambientColor + lightColor * (diffuse + shine);

            // A glowing surface seen from below (the water's underside) ripples.
            float ripple = caustics(fragPosition.xz * 0.6) * max(-n.y, 0.0) * min(emissive, 1.0) * 0.22;

            // Water takes the reds first, then the greens.
            vec3 absorb = mix(vec3(1.0), vec3(0.45, 0.75, 0.95), depth);
            vec3 lit = baseColor * light * absorb + baseColor * (emissive + ripple);

            // The rim: the water's own light along the silhouette.
            vec3 toEye = normalize(viewPosition - fragPosition);
            float edge = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0);
            lit += vec3(0.55, 0.85, 1.0) * edge * rimStrength;

            vec3 toFragment = fragPosition - viewPosition;
            float distance = length(toFragment);
            float reachY = viewPosition.y + toFragment.y / max(distance, 1e-4) * fogReach;
            float f = 1.0 - exp(-(fogDensity * distance) * (fogDensity * distance));
            vec3 fog = fogColor * fogTint(reachY);
            finalColor = vec4(mix(lit, fog, clamp(f, 0.0, 1.0)), alpha);
        }
        """;
}
