using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The creature bodies' shader: its own vertex stage bends each body in a wave running from head to tail and
/// flutters the fins, then hands over to the underwater fragment stage, so a fish is lit, fogged and absorbed
/// exactly as the rest of the sea. A faint rim, added as glow of the body's own colour where it turns away from
/// the eye, keeps a fish's outline against dark water.
/// </summary>
internal static class CreatureShader
{
    public static Shader Load() => UnderwaterShader.Compile(Vertex, UnderwaterShader.Fragment, "creature");

    // Each instance's matrix carries, column by column: position and x scale; the rotation quaternion's x, y and z
    // (w is rebuilt, never negative) and the flash; y and z scale, swim phase and swim strength; tint and emissive. The body's shape gives its length and wave per draw.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        uniform float bodyLength;
        uniform float waveAmplitude;
        uniform float wavelength;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;

        vec3 rotate(vec4 q, vec3 v) { return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v); }

        void main()
        {
            vec3 position = instanceTransform[0].xyz;
            vec3 qv = instanceTransform[1].xyz;
            vec4 q = vec4(qv, sqrt(max(1.0 - dot(qv, qv), 0.0)));
            float flash = instanceTransform[1].w;
            vec3 scale = vec3(instanceTransform[0].w, instanceTransform[2].x, instanceTransform[2].y);
            float phase = instanceTransform[2].z;
            float strength = instanceTransform[2].w;

            // t: 0 at the nose to 1 at the tail's tip; fin: 0 on the body to 1 at a fin's edge.
            float t = vertexTexCoord.x;
            float fin = vertexTexCoord.y;
            float k = 6.2831853 / wavelength;
            float a = waveAmplitude * bodyLength * strength;
            float arg = k * t - phase;

            // The head barely moves; the swing grows toward the tail.
            float envelope = 0.12 + 0.88 * t * t;
            float bend = a * envelope * sin(arg);
            float flutter = fin * fin * a * 0.5 * sin(phase * 2.0 + t * 9.0);

            // Along z the nose is ahead, so t falls as z grows: d(bend)/dz = -d(bend)/dt / length.
            float slope = -a * (1.76 * t * sin(arg) + envelope * k * cos(arg)) / bodyLength;
            vec3 p = vertexPosition;
            p.x += bend + flutter;
            vec3 n = vec3(vertexNormal.x, vertexNormal.y, vertexNormal.z - slope * vertexNormal.x);

            vec3 world = position + rotate(q, p * scale);
            vec3 worldNormal = normalize(rotate(q, n / scale));
            fragPosition = world;
            fragNormal = worldNormal;
            float facing = abs(dot(worldNormal, normalize(viewPosition - world)));
            float rim = 0.35 * pow(1.0 - facing, 3.0);
            vec3 color = mix(instanceTransform[3].rgb * vertexColor.rgb, vec3(1.0), flash);
            fragColor = vec4(color, instanceTransform[3].a + rim);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;
}
