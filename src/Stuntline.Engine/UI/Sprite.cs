using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>A picture for images: a texture and the region of it to show (pixels, top-left origin).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        name = texture.name;
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public string name { get; set; }

    /// <summary>A sprite of a whole texture, or of a region of it.</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null) =>
        new(texture, rect ?? new Rect(0f, 0f, texture.width, texture.height), pivot ?? new Vector2(0.5f, 0.5f));
}
