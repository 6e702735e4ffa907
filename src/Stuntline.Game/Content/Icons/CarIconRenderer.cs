/*
 * Draws a car as a small picture entirely on the CPU. The short Render fixes the size and viewing
 * direction for the long one, which aims a SoftwareRasterizer at the car, draws shadow, body,
 * interior and wheels, then averages the oversized picture down. The shadow must come first: it
 * blends without recording depth, so the car's opaque surfaces simply replace it where they
 * overlap.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Renders a car's garage preview picture from its model, three-quarter front view, on a clear background.</summary>
public static class CarIconRenderer
{
    public const int Width = 256;
    public const int Height = 144;
    private const int Supersample = 2;

    /// <summary>The icon of a design in its livery.</summary>
    public static Texture2D Render(CarDesign design, CarBodyColor livery) => Render(design, livery, Width, Height, new Vector3(0.78f, 0.42f, 0.92f));

    /// <summary>A picture of a design at any size, seen from a direction (pointing from the car to the eye).</summary>
    public static Texture2D Render(CarDesign design, CarBodyColor livery, int width, int height, Vector3 viewDirection)
    {
        var model = CarModel.For(design);
        var r = new SoftwareRasterizer(width * Supersample, height * Supersample);
        var target = new Vector3(0f, design.Height * 0.42f, 0f);
        // The larger of the length and 2.2 heights sets the distance, so tall cars fit too: 4.5
        // long and 1.4 high gives max(4.5, 3.08) * 1.62 = 7.29.
        var dist = MathF.Max(design.Length, design.Height * 2.2f) * 1.62f;
        var dir = Vector3.Normalize(viewDirection);
        r.LookAt(target + (dir * dist), target, 30f);

        // A soft contact shadow first, then the car.
        var shadow = new MeshDraft();
        var hx = design.Width * 0.62f;
        var hz = design.Length * 0.56f;
        for (var i = 0; i < 24; i++)
        {
            var a0 = i * MathF.Tau / 24f;
            var a1 = (i + 1) * MathF.Tau / 24f;
            // This winding faces down, yet the fan shows from above because the rasterizer culls
            // only opaque back faces.
            shadow.Triangle(0, new Vector3(0f, 0.005f, 0f), new Vector3(MathF.Cos(a0) * hx, 0.005f, MathF.Sin(a0) * hz), new Vector3(MathF.Cos(a1) * hx, 0.005f, MathF.Sin(a1) * hz), Vector3.UnitY);
        }

        r.DrawMesh(shadow.ToMesh("Shadow"), Matrix4x4.Identity, new[] { new Color(0f, 0f, 0f, 0.45f) }, new[] { 0f });

        // Alpha is forced to 1 because paint below 0.999 would blend and leave no depth.
        var paint = livery.carBodyColor with { a = 1f };
        var glass = new Color(0.12f + (livery.glassColor.r * 0.5f), 0.15f + (livery.glassColor.g * 0.5f), 0.2f + (livery.glassColor.b * 0.5f), 1f);
        var body = new[] { paint, design.Trim, glass, new Color(1f, 0.98f, 0.9f), new Color(0.85f, 0.08f, 0.06f), new Color(0.8f, 0.8f, 0.82f) };
        var bodyGloss = new[] { 0.9f, 0.2f, 1f, 0.6f, 0.6f, 1f };
        r.DrawMesh(model.Body, Matrix4x4.Identity, body, bodyGloss);
        r.DrawMesh(model.Interior, Matrix4x4.Identity, new[] { new Color(0.1f, 0.1f, 0.11f) }, new[] { 0f });
        var tyreRim = new[] { new Color(0.06f, 0.06f, 0.065f), livery.rimColor with { a = 1f } };
        var gloss = new[] { 0.05f, 0.7f };
        for (var i = 0; i < 4; i++)
        {
            var pos = model.WheelPositions[i];
            var mesh = pos.X < 0f ? model.WheelLeft : model.WheelRight;
            var steer = i < 2 ? Matrix4x4.CreateRotationY(-0.35f) : Matrix4x4.Identity;
            // The rotation comes first in the product, so a wheel turns about its own origin
            // before it moves into place.
            r.DrawMesh(mesh, steer * Matrix4x4.CreateTranslation(pos), tyreRim, gloss);
        }

        return r.Resolve(Supersample, "CarIcons/" + design.Name);
    }
}
