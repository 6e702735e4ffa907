using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Keeps the north letter on the minimap's rim where world north lies on the turning map.</summary>
public sealed class MiniMapCompass : Behaviour
{
    /// <summary>The object whose heading turns the map (the map camera's pivot).</summary>
    public Transform? MapHeading;

    /// <summary>Distance of the letter from the map's centre, in canvas units.</summary>
    public float Radius = 100f;

    private RectTransform? rect;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (rect is null || MapHeading is null || !MapHeading.Alive())
        {
            return;
        }

        rect.anchoredPosition = NorthOnRim(MapHeading.eulerAngles.Y, Radius);
    }

    /// <summary>Where north sits on a map turned so that <paramref name="heading"/> points up (y up, x right).</summary>
    public static Vector2 NorthOnRim(float heading, float radius)
    {
        var a = heading * (MathF.PI / 180f);
        return new Vector2(-MathF.Sin(a) * radius, MathF.Cos(a) * radius);
    }
}
