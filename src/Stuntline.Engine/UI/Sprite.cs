using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>A picture for images: a texture and the region of it to show (pixels, top-left origin).</summary>
public sealed class Sprite
{
    private static readonly List<Texture2D> Made = new();

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        name = texture.name;
        if (RecordTextures)
        {
            lock (Made)
            {
                Made.Add(texture);
            }
        }
    }

    /// <summary>
    /// When set (the window's interface sets it), the texture of every sprite made is noted, so the interface
    /// can upload it with the scene that made it rather than the first time it is shown mid-drive.
    /// </summary>
    public static bool RecordTextures { get; set; }

    /// <summary>Moves the textures noted since the last call into a list.</summary>
    public static void TakeRecordedTextures(List<Texture2D> into)
    {
        lock (Made)
        {
            into.AddRange(Made);
            Made.Clear();
        }
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public string name { get; set; }

    /// <summary>A sprite of a whole texture, or of a region of it.</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null) =>
        new(texture, rect ?? new Rect(0f, 0f, texture.width, texture.height), pivot ?? new Vector2(0.5f, 0.5f));
}
