using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A soft dark patch on the ground under a car, at every quality level: without a shadow map (the low
/// levels) it is the car's only shadow, with one it darkens the contact under the body that the map's
/// texels are too coarse to show. It follows the ground under the car and fades as the car leaves it.
/// </summary>
public sealed class CarContactShadow : Behaviour
{
    private const float Lift = 0.035f;
    private const float RayStart = 0.8f;
    private const float RayLength = 5f;
    private const float FadeFrom = 0.3f;
    private const float FadeTo = 2.2f;
    private const float DrawReach = 90f;
    private const float AloneStrength = 0.72f;
    private const float WithMapStrength = 0.42f;

    private static Mesh? quad;

    private Rigidbody? body;
    private MeshRenderer? patch;
    private Material? material;
    private float shownAlpha = -1f;

    /// <summary>The car's ground under its wheels, in the car's own frame (metres above its origin).</summary>
    public float GroundY { get; private set; }

    /// <summary>The patch's opacity now (0 hidden).</summary>
    public float Alpha => patch is { enabled: true } ? Math.Max(0f, shownAlpha) : 0f;

    /// <summary>Puts a contact shadow of this footprint under a car whose wheels touch the ground at <paramref name="groundY"/>.</summary>
    public static CarContactShadow Attach(GameObject car, float width, float length, float groundY)
    {
        var go = GameObject.CreateChild(car.transform, "ContactShadow", new Vector3(0f, groundY + Lift, 0f));
        go.layer = car.layer;
        go.transform.localScale = new Vector3(width + 0.9f, 1f, length + 1.1f);
        go.AddComponent<MeshFilter>().sharedMesh = quad ??= BuildQuad();
        var r = go.AddComponent<MeshRenderer>();
        var mat = new Material("Transparent/Diffuse") { name = "ContactShadow", renderQueue = 3000 };
        mat.SetColor("_Color", new Color(0f, 0f, 0f, AloneStrength));
        mat.SetFloat("_Glossiness", 0f);
        r.sharedMaterial = mat;
        r.castShadows = false;
        r.receiveShadows = false;
        var shadow = car.AddComponent<CarContactShadow>();
        shadow.patch = r;
        shadow.material = mat;
        shadow.GroundY = groundY;
        return shadow;
    }

    /// <summary>The patch's opacity for a car this high above the ground (metres, 0 standing on it).</summary>
    public static float StrengthAt(float height, bool shadowMap)
    {
        var full = shadowMap ? WithMapStrength : AloneStrength;
        var t = Math.Clamp((height - FadeFrom) / (FadeTo - FadeFrom), 0f, 1f);
        return full * (1f - (t * t * (3f - (2f * t))));
    }

    protected override void Start() => body = GetComponentInParent<Rigidbody>();

    protected override void LateUpdate()
    {
        if (patch is null)
        {
            return;
        }

        var shadowMap = QualitySettings.shadows != ShadowQuality.Disable;

        // A car on show (garage, showroom) stands on a floor without colliders: the patch stays put under it.
        if (body is null)
        {
            Show(StrengthAt(0f, shadowMap));
            return;
        }

        var car = transform;
        var eye = Camera.main?.transform.position ?? car.position;
        if (Vector3.DistanceSquared(eye, car.position) > DrawReach * DrawReach)
        {
            patch.enabled = false;
            return;
        }

        var from = car.position + (car.up * (GroundY + RayStart));
        // A ray exactly through a shared edge of the ground's triangles can slip between them: try once more beside it.
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, RayLength, Physics.DefaultRaycastLayers, body)
            && !Physics.Raycast(from + new Vector3(0.013f, 0f, 0.007f), -Vector3.UnitY, out hit, RayLength, Physics.DefaultRaycastLayers, body))
        {
            patch.enabled = false;
            return;
        }

        // Height of the wheels' ground line above the hit, so a car on its wheels reads 0.
        var height = Math.Max(0f, hit.distance - RayStart);
        var forward = car.forward - (hit.normal * Vector3.Dot(car.forward, hit.normal));
        if (forward.LengthSquared() < 1e-4f)
        {
            forward = Vector3.Cross(car.right, hit.normal);
        }

        var t = patch.transform;
        t.position = hit.point + (hit.normal * Lift);
        t.rotation = MathUtil.LookRotation(Vector3.Normalize(forward), hit.normal);
        Show(StrengthAt(height, shadowMap));
    }

    private void Show(float alpha)
    {
        patch!.enabled = alpha > 0.01f;

        // A new colour bumps the material's version; small changes are not worth the renderer's re-read.
        if (MathF.Abs(alpha - shownAlpha) > 0.02f)
        {
            shownAlpha = alpha;
            material!.SetColor("_Color", new Color(0f, 0f, 0f, alpha));
        }
    }

    /// <summary>
    /// A flat patch whose vertex alpha is 1 over its middle and 0 at its border, so it fades out without a
    /// texture: a core rectangle and a ring of two bands around it, the outer one eased towards clear.
    /// </summary>
    internal static Mesh BuildQuad()
    {
        var d = new MeshDraft();
        float[] inset = { 0.5f, 0.43f, 0.34f };
        float[] alpha = { 0f, 0.5f, 1f };
        var ring = new int[3, 4];
        for (var r = 0; r < 3; r++)
        {
            d.Tint = new Color(1f, 1f, 1f, alpha[r]);
            var e = inset[r];
            ring[r, 0] = d.AddVertex(new Vector3(-e, 0f, -e), Vector3.UnitY, new Vector2(0.5f - e, 0.5f - e));
            ring[r, 1] = d.AddVertex(new Vector3(-e, 0f, e), Vector3.UnitY, new Vector2(0.5f - e, 0.5f + e));
            ring[r, 2] = d.AddVertex(new Vector3(e, 0f, e), Vector3.UnitY, new Vector2(0.5f + e, 0.5f + e));
            ring[r, 3] = d.AddVertex(new Vector3(e, 0f, -e), Vector3.UnitY, new Vector2(0.5f + e, 0.5f - e));
        }

        for (var r = 0; r < 2; r++)
        {
            for (var k = 0; k < 4; k++)
            {
                var k1 = (k + 1) % 4;
                d.AddIndices(0, ring[r, k], ring[r, k1], ring[r + 1, k1]);
                d.AddIndices(0, ring[r, k], ring[r + 1, k1], ring[r + 1, k]);
            }
        }

        d.AddIndices(0, ring[2, 0], ring[2, 1], ring[2, 2]);
        d.AddIndices(0, ring[2, 0], ring[2, 2], ring[2, 3]);
        return d.ToMesh("ContactShadow");
    }
}
