/*
 * Creates the basic interface pieces that the scene builders put together, and holds the colours
 * they share. Panel and Label both start from Node, which makes the object, its layer and its
 * rect, and then place it and add one graphic; Button is a Panel with a click handler and a Label
 * on top. Nothing is kept between calls: each returns the new component, and the caller changes
 * whatever differs from the defaults.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>Small helpers for building interface trees in code.</summary>
public static class HudBuilder
{
    public static readonly Color PanelDark = new(0.04f, 0.05f, 0.08f, 0.82f);
    public static readonly Color PanelDarker = new(0.01f, 0.01f, 0.02f, 0.9f);
    public static readonly Color Accent = Color.FromHex("#FF8A1E");
    public static readonly Color AccentBright = Color.FromHex("#FFC23A");
    public static readonly Color TextWhite = new(0.97f, 0.97f, 1f, 1f);
    public static readonly Color TextDim = new(0.72f, 0.75f, 0.82f, 1f);

    /// <summary>A bare interface element under a parent.</summary>
    public static RectTransform Node(string name, Transform? parent)
    {
        var go = new GameObject(name);
        // Layer 5 is how other code tells the interface from the world: photo mode's layer mask
        // leaves out exactly this layer.
        go.layer = 5;
        if (parent is not null)
        {
            // False keeps the local position, rotation and scale as they are, so the element takes
            // on its parent's space. A null parent leaves the node at the top of the scene.
            go.transform.SetParent(parent, false);
        }

        return go.AddComponent<RectTransform>();
    }

    /// <summary>A screen-space canvas at the 1280 x 720 reference resolution.</summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name) { layer = 5 };
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.referenceResolution = new Vector2(1280f, 720f);
        // Weighs width and height equally when scaling. A 1920 x 1080 window is 1.5 times the
        // reference both ways, so 100 units become 150 pixels; at other aspect ratios the factor
        // lies between the two ratios.
        canvas.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A rounded, optionally outlined panel.</summary>
    public static Image Panel(string name, Transform parent, UIAnchor anchor, Vector2 position, Vector2 size, Color color, float radius = 14f)
    {
        var rt = Node(name, parent).Place(anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        // Off by default so that decoration does not take clicks from the controls beneath it.
        // Button turns it back on for its plate.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A text with a soft drop shadow, readable over the world.</summary>
    public static Text Label(string name, Transform parent, UIAnchor anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var rt = Node(name, parent).Place(anchor, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Text longer than its box runs on past the edge and does not wrap. A caller that wants
        // several lines has to change this afterwards, as the console's answer line does.
        t.horizontalOverflow = TextOverflow.Overflow;
        t.shadowColor = new Color(0f, 0f, 0f, 0.65f);
        t.shadowOffset = new Vector2(2f, -2f);
        return t;
    }

    /// <summary>A menu button: rounded plate with a label; returns the button and its label.</summary>
    public static (Button Button, Text Label) Button(string name, Transform parent, Vector2 position, Vector2 size, string caption, Action onClick)
    {
        // The anchor is fixed to the top, so the position counts from the parent's top edge and a
        // negative y moves the button down.
        var plate = Panel(name, parent, UIAnchor.Top, position, size, new Color(0.12f, 0.14f, 0.2f, 0.95f), 10f);
        plate.raycastTarget = true;
        plate.outlineColor = new Color(1f, 1f, 1f, 0.12f);
        plate.outlineWidth = 1.5f;
        var button = plate.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        button.onClick.AddListener(onClick);
        // The label is as large as the plate and centred on it. It is returned with the button so
        // callers can adjust it, as the console does to set a smaller font.
        var label = Label(name + " Label", plate.transform, UIAnchor.Center, Vector2.Zero, size, caption, 22, TextWhite);
        return (button, label);
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite SpriteOf(Texture2D texture) => Sprite.Create(texture);
}
