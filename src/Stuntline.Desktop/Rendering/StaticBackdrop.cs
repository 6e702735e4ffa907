using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// The static world as a camera looking straight down sees it, taken into a texture from the same height
/// but wider than the camera's own view, north up. While the camera stays inside what a picture covers,
/// the picture is laid under the camera's moving things instead of the town's triangles being drawn
/// again; a new one is taken in good time into the other of two textures, and shown from the next frame,
/// so the frame that uses a picture never waits for it to be rasterized.
/// </summary>
internal sealed class StaticBackdrop : IDisposable
{
    // How much wider than the view's diagonal a picture reaches: room for the camera to travel and turn;
    // more while the view is widening (a map that zooms out with speed), and a picture never narrows by
    // more than it must, so speeding up and slowing down do not take one picture after another.
    private const float Spread = 1.7f;
    private const float WideningSpread = 2.3f;
    private const float MostSpread = 2.6f;

    // The picture's texture is this many times the view's own size: laid under a view it is scaled up a little at most.
    private const int TextureScale = 3;

    // A picture is retaken when half of that room is used, and at least this often (the sun moves).
    private const double MaxAgeSeconds = 5.0;

    private readonly Shot[] shots = { new(), new() };
    private int shown = -1;
    private int pending = -1;
    private int nextQuarter;

    /// <summary>What <see cref="Next"/> asks the renderer to draw before this frame's view.</summary>
    public enum Step
    {
        /// <summary>Nothing: the picture shown covers the view.</summary>
        Use,

        /// <summary>The whole of <see cref="Taking"/>, now: nothing shown covers the view (the first frame, a jump).</summary>
        TakeWhole,

        /// <summary>One quarter (<see cref="Quarter"/>) of the next picture: a new one is taken over four views, shown once it is whole.</summary>
        TakeQuarter,
    }

    /// <summary>The picture to lay under this frame's view.</summary>
    public Shot Shown => shots[Math.Max(shown, 0)];

    /// <summary>The picture to draw into when <see cref="Next"/> asks for one.</summary>
    public Shot Taking { get; private set; } = null!;

    /// <summary>The quarter of <see cref="Taking"/> to draw (0..3: left/right, then bottom/top).</summary>
    public int Quarter { get; private set; }

    /// <summary>Decides for a view of the given half diagonal (on the ground) what must be drawn of the pictures first.</summary>
    public Step Next(Vector3 eye, float depth, float halfDiagonal, int textureSize, int sceneVersion)
    {
        var size = textureSize * TextureScale;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (pending >= 0 && nextQuarter == 4)
        {
            shown = pending;
            pending = -1;
        }

        if (shown < 0 || !shots[shown].Covers(eye, depth, halfDiagonal, sceneVersion, 0f))
        {
            shown = Math.Max(shown, 0);
            pending = -1;
            Taking = shots[shown];
            Taking.Aim(eye, depth, HalfWidthFor(halfDiagonal, shots[shown]), halfDiagonal, size, sceneVersion, now);
            return Step.TakeWhole;
        }

        var shot = shots[shown];
        if (pending < 0 && (shot.AgeSeconds(now) > MaxAgeSeconds || !shot.Covers(eye, depth, halfDiagonal, sceneVersion, (shot.HalfWidth - halfDiagonal) * 0.5f)))
        {
            pending = 1 - shown;
            nextQuarter = 0;
            shots[pending].Aim(eye, depth, HalfWidthFor(halfDiagonal, shot), halfDiagonal, size, sceneVersion, now);
        }

        if (pending < 0)
        {
            return Step.Use;
        }

        Taking = shots[pending];
        Quarter = nextQuarter++;
        return Step.TakeQuarter;
    }

    // How far a new picture reaches for a view of the given half diagonal, after the one shown.
    private static float HalfWidthFor(float halfDiagonal, Shot last)
    {
        if (!last.Valid)
        {
            return halfDiagonal * Spread;
        }

        var spread = halfDiagonal > last.AimedView * 1.02f ? WideningSpread : Spread;
        return MathF.Max(halfDiagonal * spread, MathF.Min(last.HalfWidth, halfDiagonal * MostSpread));
    }

    /// <summary>Forgets the pictures (a new scene, or the view went away).</summary>
    public void Reset()
    {
        shown = -1;
        pending = -1;
        shots[0].Valid = false;
        shots[1].Valid = false;
    }

    public void Dispose()
    {
        shots[0].Dispose();
        shots[1].Dispose();
    }

    /// <summary>One picture: where it was taken from and how it maps onto the ground.</summary>
    internal sealed class Shot : IDisposable
    {
        public RenderTexture2D Target;

        public Matrix4x4 View;

        public Matrix4x4 Projection;

        public Vector3 Eye;

        public float Depth;

        public float HalfWidth;

        /// <summary>The half diagonal of the view the picture was taken for.</summary>
        public float AimedView;

        public bool Valid;

        private int sceneVersion;
        private long takenAt;

        /// <summary>How far from the eye the picture's corners are: the static world must be drawn out to there.</summary>
        public float FarNeeded => MathF.Sqrt((2f * HalfWidth * HalfWidth) + (Depth * Depth)) + 1f;

        public double AgeSeconds(long now) => (now - takenAt) / (double)System.Diagnostics.Stopwatch.Frequency;

        /// <summary>True when a view from the eye, reaching the half diagonal on the ground, lies inside the picture with the margin to spare.</summary>
        public bool Covers(Vector3 eye, float depth, float halfDiagonal, int version, float margin)
        {
            if (!Valid || version != sceneVersion || MathF.Abs(depth - Depth) > 0.01f || MathF.Abs(eye.Y - Eye.Y) > Depth * 0.08f)
            {
                return false;
            }

            var away = MathF.Max(MathF.Abs(eye.X - Eye.X), MathF.Abs(eye.Z - Eye.Z));
            return away + halfDiagonal + margin <= HalfWidth;
        }

        public void Aim(Vector3 eye, float depth, float halfWidth, float view, int textureSize, int version, long now)
        {
            AimedView = view;
            Eye = eye;
            Depth = depth;
            HalfWidth = halfWidth;
            sceneVersion = version;
            takenAt = now;
            Valid = true;
            var rotation = MathUtil.Euler(90f, 0f, 0f);
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
            View = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;

            // Square, reaching the half width on the ground plane; drawn the way the renderer draws into textures.
            Projection = Camera.Perspective(depth / halfWidth, 1f, 1f, FarNeeded) * Matrix4x4.CreateScale(1f, -1f, 1f);
            if (Target.Id == 0 || Target.Texture.Width != textureSize)
            {
                if (Target.Id != 0)
                {
                    Raylib.UnloadRenderTexture(Target);
                }

                Target = Raylib.LoadRenderTexture(textureSize, textureSize);
                Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
            }
        }

        /// <summary>
        /// Lays the picture flat on the ground under a view looking straight down (the view's clip space is
        /// given): the ground plane is parallel to the view's image, so a flat quad in its screen space is
        /// exact and needs no depth.
        /// </summary>
        public void DrawUnder(Matrix4x4 viewProjection)
        {
            var shotVp = View * Projection;
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelview = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(Target.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Corner(-1f, -1f, viewProjection, shotVp);
            Corner(1f, -1f, viewProjection, shotVp);
            Corner(1f, 1f, viewProjection, shotVp);
            Corner(-1f, 1f, viewProjection, shotVp);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelview);
            Rlgl.EnableBackfaceCulling();
        }

        public void Dispose()
        {
            if (Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(Target);
                Target = default;
            }

            Valid = false;
        }

        private void Corner(float sx, float sz, Matrix4x4 viewVp, Matrix4x4 shotVp)
        {
            var p = new Vector4(Eye.X + (sx * HalfWidth), Eye.Y - Depth, Eye.Z + (sz * HalfWidth), 1f);
            var inView = Vector4.Transform(p, viewVp);
            var inShot = Vector4.Transform(p, shotVp);
            Rlgl.TexCoord2f((inShot.X / inShot.W * 0.5f) + 0.5f, (inShot.Y / inShot.W * 0.5f) + 0.5f);
            Rlgl.Vertex3f(inView.X / inView.W, inView.Y / inView.W, 0f);
        }
    }
}
