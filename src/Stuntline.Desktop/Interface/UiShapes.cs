using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// Antialiased rounded rectangles, outlines, vertical gradients, sprites and fill amounts (horizontal,
/// vertical, radial) drawn by one distance-field shader. A shape's look goes into a slot of a uniform array
/// and its quad carries the slot number in its texture coordinates, so shapes, glyphs and plain rectangles
/// share the 2D batch: it is drawn when the slots run out, the texture changes or a mask begins, rather than
/// once for every shape (each of those draws re-validates the driver's state and re-uploads the batch).
/// </summary>
internal sealed unsafe class UiShapes : IDisposable
{
    // 48 slots of 5 vectors stay inside the 1,024 uniform components every OpenGL 3.3 driver gives a fragment shader.
    private const int Slots = 48;
    private const int SlotVectors = 5;

    // Vertices from raylib's own 2D calls (glyphs, plain rectangles) have texture coordinates in [0, 1];
    // a shape's corners carry 2 * (slot + 1) plus their corner's 0 or 1.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragSlot;
        void main() {
            fragSlot = -1;
            fragTexCoord = vertexTexCoord;
            if (vertexTexCoord.x >= 2.0) {
                float k = floor(vertexTexCoord.x * 0.5);
                fragSlot = int(k) - 1;
                fragTexCoord.x -= 2.0 * k;
            }
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragSlot;
        uniform sampler2D texture0;
        // Per slot: size in pixels, radius, outline width; outline colour; bottom colour;
        // fill (method, amount, origin, clockwise + 2 when only the outline is drawn); sprite rectangle.
        uniform vec4 uShapes[240];
        out vec4 finalColor;
        const float TAU = 6.28318530718;

        float box(vec2 p, vec2 hs, float r) {
            vec2 q = abs(p) - hs + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            if (fragSlot < 0) {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
                return;
            }

            int b = fragSlot * 5;
            vec4 shapeSize = uShapes[b];
            vec4 outlineColor = uShapes[b + 1];
            vec4 bottom = uShapes[b + 2];
            vec4 fillMode = uShapes[b + 3];
            vec4 sprite = uShapes[b + 4];
            vec2 size = shapeSize.xy;
            float outline = shapeSize.w;
            bool onlyOutline = fillMode.w > 1.5;
            bool clockwise = mod(fillMode.w, 2.0) > 0.5;
            vec2 p = fragTexCoord * size;
            vec2 c = size * 0.5;
            float r = min(shapeSize.z, min(c.x, c.y));
            float d = box(p - c, c, r);
            float shape = clamp(0.5 - d, 0.0, 1.0);

            // Fill amount: horizontal (origin 0 left, 1 right), vertical (0 bottom, 1 top), radial (0 bottom, 1 right, 2 top, 3 left).
            float keep = 1.0;
            int method = int(fillMode.x + 0.5);
            float amount = fillMode.y;
            int origin = int(fillMode.z + 0.5);
            if (method == 1) {
                keep = origin == 0 ? clamp(amount * size.x - p.x + 0.5, 0.0, 1.0) : clamp(p.x - (1.0 - amount) * size.x + 0.5, 0.0, 1.0);
            } else if (method == 2) {
                keep = origin == 0 ? clamp(p.y - (1.0 - amount) * size.y + 0.5, 0.0, 1.0) : clamp(amount * size.y - p.y + 0.5, 0.0, 1.0);
            } else if (method == 3) {
                vec2 v = p - c;
                vec2 o = origin == 0 ? vec2(0.0, 1.0) : origin == 1 ? vec2(1.0, 0.0) : origin == 2 ? vec2(0.0, -1.0) : vec2(-1.0, 0.0);
                float a = atan(v.y, v.x) - atan(o.y, o.x);
                if (!clockwise) { a = -a; }
                a = mod(a, TAU);
                float edge = (amount * TAU - a) * length(v);
                keep = amount >= 1.0 ? 1.0 : clamp(edge + 0.5, 0.0, 1.0);
            }

            vec2 uv = mix(sprite.xy, sprite.zw, fragTexCoord);
            vec4 body = texture(texture0, uv) * mix(fragColor, bottom, fragTexCoord.y);
            vec4 col = body;
            if (outline > 0.0) {
                float inner = clamp(0.5 - (d + outline), 0.0, 1.0);
                vec4 fill = onlyOutline ? vec4(outlineColor.rgb, 0.0) : body;
                col = mix(outlineColor, fill, inner);
            }

            finalColor = vec4(col.rgb, col.a * shape * keep);
        }
        """;

    private readonly Shader shader;
    private readonly int[] slotLocations = new int[Slots];
    private readonly Vector4[] slot = new Vector4[SlotVectors];
    private readonly Raylib_cs.Texture2D white;
    private bool active;
    private int nextSlot;

    public UiShapes()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(shader);
        if (!Valid)
        {
            Log.Error("the interface shape shader did not compile; panels are drawn without rounded corners");
        }

        for (var i = 0; i < Slots; i++)
        {
            slotLocations[i] = Raylib.GetShaderLocation(shader, $"uShapes[{i * SlotVectors}]");
        }

        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool Valid { get; }


    /// <summary>
    /// False draws every shape in a batch of its own and texts with raylib's default shader, as the interface
    /// once did (a benchmark lever).
    /// </summary>
    public static bool Batched { get; set; } = true;

    /// <summary>False draws shapes without a picture from the 1x1 white texture rather than the font atlas's white block (a benchmark lever).</summary>
    public static bool FontWhite { get; set; } = true;

    /// <summary>Ends the shape shader (the next painter draws with the default one).</summary>
    public void End()
    {
        if (active)
        {
            Raylib.EndShaderMode();
            active = false;
        }

        nextSlot = 0;
    }

    /// <summary>
    /// Draws a shape into a rectangle of the current transform's units. <paramref name="pixelsPerUnit"/> turns
    /// those units into window pixels for crisp edges.
    /// </summary>
    public void Draw(in ShapeStyle s, Raylib_cs.Rectangle dest, float pixelsPerUnit)
    {
        // Square, unfilled, single-colour shapes draw exactly as raylib's plain rectangles and sprites.
        if (!Valid || s.IsPlain)
        {
            if (!Batched)
            {
                End();
            }

            DrawPlain(s, dest);
            return;
        }

        if (!active)
        {
            Raylib.BeginShaderMode(shader);
            active = true;
            nextSlot = 0;
        }
        else if (nextSlot == Slots || !Batched)
        {
            // The slots about to be reused still hold the looks of shapes waiting in the batch.
            Rlgl.DrawRenderBatchActive();
            nextSlot = 0;
        }

        var k = Batched ? nextSlot++ : 0;
        slot[0] = new Vector4(dest.Width * pixelsPerUnit, dest.Height * pixelsPerUnit, s.Radius * pixelsPerUnit, s.OutlineWidth * pixelsPerUnit);
        slot[1] = ToVec(s.OutlineColor);
        slot[2] = ToVec(s.Bottom);
        slot[3] = new Vector4((float)s.FillMethod, s.FillAmount, s.FillOrigin, (s.Clockwise ? 1f : 0f) + (s.OnlyOutline ? 2f : 0f));
        slot[4] = s.Uv;
        fixed (Vector4* v = slot)
        {
            Raylib.SetShaderValueV(shader, slotLocations[k], v, ShaderUniformDataType.Vec4, SlotVectors);
        }

        var tex = s.Texture ?? white;
        var code = 2f * (k + 1);
        var c = s.Top;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(code, 0f);
        Rlgl.Vertex2f(dest.X, dest.Y);
        Rlgl.TexCoord2f(code, 1f);
        Rlgl.Vertex2f(dest.X, dest.Y + dest.Height);
        Rlgl.TexCoord2f(code + 1f, 1f);
        Rlgl.Vertex2f(dest.X + dest.Width, dest.Y + dest.Height);
        Rlgl.TexCoord2f(code + 1f, 0f);
        Rlgl.Vertex2f(dest.X + dest.Width, dest.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
