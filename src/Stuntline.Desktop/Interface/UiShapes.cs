using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// Antialiased rounded rectangles, outlines, vertical gradients, sprites and fill amounts (horizontal,
/// vertical, radial) drawn by one distance-field shader. Each shape sets its own uniforms, so the batch is
/// flushed before every shape.
/// </summary>
internal sealed unsafe class UiShapes : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uSize;
        uniform float uRadius;
        uniform float uOutline;
        uniform vec4 uOutlineColor;
        uniform vec4 uBottom;
        uniform vec4 uFill;
        uniform vec4 uUv;
        uniform float uOnlyOutline;
        out vec4 finalColor;
        const float TAU = 6.28318530718;

        float box(vec2 p, vec2 hs, float r) {
            vec2 q = abs(p) - hs + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            vec2 p = fragTexCoord * uSize;
            vec2 c = uSize * 0.5;
            float r = min(uRadius, min(c.x, c.y));
            float d = box(p - c, c, r);
            float shape = clamp(0.5 - d, 0.0, 1.0);

            // Fill amount: horizontal (origin 0 left, 1 right), vertical (0 bottom, 1 top), radial (0 bottom, 1 right, 2 top, 3 left).
            float keep = 1.0;
            int method = int(uFill.x + 0.5);
            float amount = uFill.y;
            int origin = int(uFill.z + 0.5);
            if (method == 1) {
                keep = origin == 0 ? clamp(amount * uSize.x - p.x + 0.5, 0.0, 1.0) : clamp(p.x - (1.0 - amount) * uSize.x + 0.5, 0.0, 1.0);
            } else if (method == 2) {
                keep = origin == 0 ? clamp(p.y - (1.0 - amount) * uSize.y + 0.5, 0.0, 1.0) : clamp(amount * uSize.y - p.y + 0.5, 0.0, 1.0);
            } else if (method == 3) {
                vec2 v = p - c;
                vec2 o = origin == 0 ? vec2(0.0, 1.0) : origin == 1 ? vec2(1.0, 0.0) : origin == 2 ? vec2(0.0, -1.0) : vec2(-1.0, 0.0);
                float a = atan(v.y, v.x) - atan(o.y, o.x);
                if (uFill.w < 0.5) { a = -a; }
                a = mod(a, TAU);
                float edge = (amount * TAU - a) * length(v);
                keep = amount >= 1.0 ? 1.0 : clamp(edge + 0.5, 0.0, 1.0);
            }

            vec2 uv = mix(uUv.xy, uUv.zw, fragTexCoord);
            vec4 body = texture(texture0, uv) * mix(fragColor, uBottom, fragTexCoord.y);
            vec4 col = body;
            if (uOutline > 0.0) {
                float inner = clamp(0.5 - (d + uOutline), 0.0, 1.0);
                vec4 fill = uOnlyOutline > 0.5 ? vec4(uOutlineColor.rgb, 0.0) : body;
                col = mix(uOutlineColor, fill, inner);
            }

            finalColor = vec4(col.rgb, col.a * shape * keep);
        }
        """;

    private readonly Shader shader;
    private readonly int locSize;
    private readonly int locRadius;
    private readonly int locOutline;
    private readonly int locOutlineColor;
    private readonly int locBottom;
    private readonly int locFill;
    private readonly int locUv;
    private readonly int locOnlyOutline;
    private readonly Raylib_cs.Texture2D white;
    private bool active;

    public UiShapes()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(shader);
        if (!Valid)
        {
            Log.Error("the interface shape shader did not compile; panels are drawn without rounded corners");
        }

        locSize = Raylib.GetShaderLocation(shader, "uSize");
        locRadius = Raylib.GetShaderLocation(shader, "uRadius");
        locOutline = Raylib.GetShaderLocation(shader, "uOutline");
        locOutlineColor = Raylib.GetShaderLocation(shader, "uOutlineColor");
        locBottom = Raylib.GetShaderLocation(shader, "uBottom");
        locFill = Raylib.GetShaderLocation(shader, "uFill");
        locUv = Raylib.GetShaderLocation(shader, "uUv");
        locOnlyOutline = Raylib.GetShaderLocation(shader, "uOnlyOutline");
        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool Valid { get; }

    /// <summary>Ends the shape shader so texts can be drawn with the default one.</summary>
    public void End()
    {
        if (active)
        {
            Raylib.EndShaderMode();
            active = false;
        }
    }

    /// <summary>
    /// Draws a shape into a rectangle of the current transform's units. <paramref name="pixelsPerUnit"/> turns
    /// those units into window pixels for crisp edges.
    /// </summary>
    public void Draw(in ShapeStyle s, Raylib_cs.Rectangle dest, float pixelsPerUnit)
    {
        // Square, unfilled, single-colour shapes batch with texts in the default shader: no flush needed.
        if (!Valid || s.IsPlain)
        {
            End();
            DrawPlain(s, dest);
            return;
        }

        if (!active)
        {
            Raylib.BeginShaderMode(shader);
            active = true;
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
        }

        var size = new Vector2(dest.Width, dest.Height) * pixelsPerUnit;
        var radius = s.Radius * pixelsPerUnit;
        var outline = s.OutlineWidth * pixelsPerUnit;
        var outlineColor = ToVec(s.OutlineColor);
        var bottom = ToVec(s.Bottom);
        var fill = new Vector4((float)s.FillMethod, s.FillAmount, s.FillOrigin, s.Clockwise ? 1f : 0f);
        var uv = s.Uv;
        var only = s.OnlyOutline ? 1f : 0f;
        Raylib.SetShaderValue(shader, locSize, &size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locRadius, &radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locOutline, &outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locOutlineColor, &outlineColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locBottom, &bottom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFill, &fill, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUv, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locOnlyOutline, &only, ShaderUniformDataType.Float);
        var tex = s.Texture ?? white;
        Raylib.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, s.Top);
    }

    public void Dispose()
    {
        End();
        if (Valid)
        {
            Raylib.UnloadShader(shader);
        }
    }

    private static Vector4 ToVec(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static void DrawPlain(in ShapeStyle s, Raylib_cs.Rectangle dest)
    {
        if (s.Texture is { } t)
        {
            var src = new Raylib_cs.Rectangle(s.Uv.X * t.Width, s.Uv.Y * t.Height, (s.Uv.Z - s.Uv.X) * t.Width, (s.Uv.W - s.Uv.Y) * t.Height);
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, s.Top);
            return;
        }

        if (!s.OnlyOutline)
        {
            Raylib.DrawRectangleRec(dest, s.Top);
        }

        if (s.OutlineWidth > 0f)
        {
            Raylib.DrawRectangleLinesEx(dest, s.OutlineWidth, s.OutlineColor);
        }
    }
}

/// <summary>How one shape looks.</summary>
internal struct ShapeStyle
{
    public Raylib_cs.Color Top;
    public Raylib_cs.Color Bottom;
    public float Radius;
    public float OutlineWidth;
    public Raylib_cs.Color OutlineColor;
    public bool OnlyOutline;
    public FillMethodCode FillMethod;
    public float FillAmount;
    public int FillOrigin;
    public bool Clockwise;
    public Raylib_cs.Texture2D? Texture;
    public Vector4 Uv;

    /// <summary>True when the default shader draws this shape exactly (no rounding, outline, gradient or fill).</summary>
    public readonly bool IsPlain =>
        Radius <= 0f && OutlineWidth <= 0f && FillMethod == FillMethodCode.None && Top.R == Bottom.R && Top.G == Bottom.G && Top.B == Bottom.B && Top.A == Bottom.A;

    public static ShapeStyle Solid(Raylib_cs.Color c, float radius) => new()
    {
        Top = c,
        Bottom = c,
        Radius = radius,
        FillAmount = 1f,
        Uv = new Vector4(0f, 0f, 1f, 1f),
    };

    public void SetFill(ImageType type, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (type != ImageType.Filled)
        {
            FillMethod = FillMethodCode.None;
            return;
        }

        FillMethod = method switch
        {
            Engine.UI.FillMethod.Horizontal => FillMethodCode.Horizontal,
            Engine.UI.FillMethod.Vertical => FillMethodCode.Vertical,
            _ => FillMethodCode.Radial,
        };
        FillAmount = amount;
        FillOrigin = origin;
        Clockwise = clockwise;
    }
}

internal enum FillMethodCode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial = 3,
}
