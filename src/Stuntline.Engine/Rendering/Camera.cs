using System.Numerics;

namespace Stuntline.Engine;

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>A ray from a point in a direction (direction normalised).</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + (direction * distance);
}

/// <summary>A rectangle of x, y, width, height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;

    public float yMax => y + height;

    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}

/// <summary>
/// A view into the scene. Every enabled camera is drawn in order of <see cref="depth"/>, into the window
/// or into its <see cref="targetTexture"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = new();
    private float[] cullDistances = new float[32];

    /// <summary>Size of the window in pixels; the desktop layer keeps it current.</summary>
    public static int DisplayWidth { get; set; } = 1280;

    public static int DisplayHeight { get; set; } = 720;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            for (var i = 0; i < Enabled.Count; i++)
            {
                if (Enabled[i].gameObject.tag == "MainCamera")
                {
                    return Enabled[i];
                }
            }

            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => Enabled;

    public static int allCamerasCount => Enabled.Count;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Per layer, the distance beyond which objects of that layer are not drawn; 0 means the far clip.</summary>
    public float[] layerCullDistances
    {
        get => cullDistances;
        set
        {
            if (value is null || value.Length != 32)
            {
                throw new ArgumentException("layer cull distances need 32 entries, one per layer");
            }

            cullDistances = (float[])value.Clone();
        }
    }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>
    /// For a camera that looks straight down from high above (a map view): when above zero, the static
    /// world is drawn from a picture of it taken from above now and then and laid flat this many metres
    /// below the camera, and only what moves is drawn every frame. Zero (the default) draws everything.
    /// </summary>
    public float staticBackdropDepth { get; set; }

    /// <summary>Normalised viewport (0..1) of the target, origin at the bottom left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public bool orthographic { get; set; }

    /// <summary>Half the vertical size of the view in metres when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Width of the target in pixels (the window or the target texture).</summary>
    public int pixelWidth => Math.Max(1, (int)((targetTexture?.width ?? DisplayWidth) * rect.width));

    public int pixelHeight => Math.Max(1, (int)((targetTexture?.height ?? DisplayHeight) * rect.height));

    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>The distance beyond which an object on the layer is skipped.</summary>
    public float CullDistanceFor(int layer)
    {
        var d = cullDistances[layer & 31];
        return d > 0f ? Math.Min(d, farClipPlane) : farClipPlane;
    }

    /// <summary>True when the camera draws objects of that layer.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to view space (left-handed, looking along +Z), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space (left-handed, depth -1..1 as the GL pipeline expects), row-vector convention.</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    /// <summary>The projection for a given aspect ratio.</summary>
    public Matrix4x4 Projection(float aspectRatio)
    {
        var n = nearClipPlane;
        var f = farClipPlane;
        if (orthographic)
        {
            var h = orthographicSize;
            var w = h * aspectRatio;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }

        return Perspective(1f / MathF.Tan(fieldOfView * MathF.PI / 360f), aspectRatio, n, f);
    }

    /// <summary>A perspective projection of the camera's kind: <paramref name="focal"/> is 1 / tan(half the vertical field of view).</summary>
    public static Matrix4x4 Perspective(float focal, float aspectRatio, float near, float far) => new(
        focal / aspectRatio, 0, 0, 0,
        0, focal, 0, 0,
        0, 0, (far + near) / (far - near), 1,
        0, 0, -2f * far * near / (far - near), 0);

    /// <summary>Screen position in pixels (origin bottom left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        var w = Math.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        var px = (rect.x * (targetTexture?.width ?? DisplayWidth)) + ((ndcX * 0.5f) + 0.5f) * pixelWidth;
        var py = (rect.y * (targetTexture?.height ?? DisplayHeight)) + ((ndcY * 0.5f) + 0.5f) * pixelHeight;
        return new Vector3(px, py, view.Z);
    }

    /// <summary>Viewport position in 0..1 (origin bottom left) and the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var ox = rect.x * (targetTexture?.width ?? DisplayWidth);
        var oy = rect.y * (targetTexture?.height ?? DisplayHeight);
        return new Vector3((s.X - ox) / pixelWidth, (s.Y - oy) / pixelHeight, s.Z);
    }

    /// <summary>The ray from the camera through a screen position in pixels (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var ox = rect.x * (targetTexture?.width ?? DisplayWidth);
        var oy = rect.y * (targetTexture?.height ?? DisplayHeight);
        var ndcX = (((screen.X - ox) / pixelWidth) * 2f) - 1f;
        var ndcY = (((screen.Y - oy) / pixelHeight) * 2f) - 1f;
        var t = transform;
        if (orthographic)
        {
            var origin = t.position + (t.right * ndcX * orthographicSize * aspect) + (t.up * ndcY * orthographicSize);
            return new Ray(origin, t.forward);
        }

        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, t.rotation));
        return new Ray(t.position, dir);
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        cullDistances = (float[])cullDistances.Clone();
    }

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void OnDestroy() => Enabled.Remove(this);
}
