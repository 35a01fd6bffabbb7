using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Ui;

/// <summary>
/// Rounded and outlined rectangles with smooth edges at any resolution: a distance-field shader shades one
/// quad per rectangle (raylib's own rounded shapes have no anti-aliasing without multisampling).
/// Falls back to raylib's shapes where the shader does not compile.
/// </summary>
internal sealed class RoundedRects : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Coverage is 0.5 - distance, clamped: one pixel of smooth edge centred on the outline.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec2 quadSize;
        uniform vec2 rectSize;
        uniform float radius;
        uniform float border;
        uniform vec4 fillColor;
        uniform vec4 borderColor;
        out vec4 finalColor;
        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }
        void main()
        {
            vec2 p = fragTexCoord * quadSize - quadSize * 0.5;
            float d = roundedBox(p, rectSize * 0.5, radius);
            vec4 color = fillColor;
            if (border > 0.0)
            {
                float inside = clamp(0.5 - (d + border), 0.0, 1.0);
                color = mix(borderColor, fillColor, inside);
            }
            finalColor = vec4(color.rgb, color.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly Texture2D _white;
    private readonly bool _ok;
    private readonly int _quadSize;
    private readonly int _rectSize;
    private readonly int _radius;
    private readonly int _border;
    private readonly int _fillColor;
    private readonly int _borderColor;

    public RoundedRects()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _ok = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _quadSize = Raylib.GetShaderLocation(_shader, "quadSize");
        _rectSize = Raylib.GetShaderLocation(_shader, "rectSize");
        _radius = Raylib.GetShaderLocation(_shader, "radius");
        _border = Raylib.GetShaderLocation(_shader, "border");
        _fillColor = Raylib.GetShaderLocation(_shader, "fillColor");
        _borderColor = Raylib.GetShaderLocation(_shader, "borderColor");

        Raylib_cs.Image white = Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>Fills <paramref name="rect"/> (screen pixels, y down) with corners of <paramref name="radius"/>, outlined inside by <paramref name="border"/>.</summary>
    public void Draw(Rectangle rect, float radius, Color fill, float border, Color borderColor)
    {
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f));
        if (!_ok)
        {
            DrawWithShapes(rect, radius, fill, border, borderColor);
            return;
        }

        // One pixel of margin so the smooth edge is not cut by the quad.
        var quad = new Rectangle(rect.X - 1f, rect.Y - 1f, rect.Width + 2f, rect.Height + 2f);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _quadSize, new Vector2(quad.Width, quad.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _rectSize, new Vector2(rect.Width, rect.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _radius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _border, border, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fillColor, ToVector(fill), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _borderColor, ToVector(borderColor), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(_white, new Rectangle(0f, 0f, 1f, 1f), quad, Vector2.Zero, 0f, Color.White);

        // Ending the shader draws the quad with these uniforms before the next rectangle sets its own.
        Raylib.EndShaderMode();
    }

    private static void DrawWithShapes(Rectangle rect, float radius, Color fill, float border, Color borderColor)
    {
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        float roundness = half > 0f ? radius / half : 0f;
        if (fill.A > 0)
        {
            Raylib.DrawRectangleRounded(rect, roundness, 0, fill);
        }

        if (border > 0f && borderColor.A > 0)
        {
            // Raylib strokes outside the rectangle it is given: shrink it so the outline stays inside.
            var inner = new Rectangle(rect.X + border, rect.Y + border, rect.Width - (2f * border), rect.Height - (2f * border));
            float innerHalf = MathF.Min(inner.Width, inner.Height) * 0.5f;
            float innerRoundness = innerHalf > 0f ? MathF.Max(0f, radius - border) / innerHalf : 0f;
            Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 0, border, borderColor);
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_white);
    }
}
