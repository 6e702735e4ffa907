using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// Builders for interface elements in scene code. Each returns its main component; the element is
/// centred in its parent at a default size until placed with the <see cref="UIExtensions"/> helpers.
/// </summary>
public static class UIBuilder
{
    /// <summary>A screen canvas at the reference resolution 1280x720; also makes sure an event system exists.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;

        // A canvas built into a template gets its event system from the scene it is instantiated in.
        if (go.Scene is not { IsDormant: true })
        {
            EnsureEventSystem();
        }

        return canvas;
    }

    /// <summary>The scene's event system, created when there is none.</summary>
    public static EventSystem EnsureEventSystem()
    {
        if (EventSystem.current is { IsDestroyed: false } es)
        {
            return es;
        }

        var found = Component.FindFirstObjectByType<EventSystem>();
        if (found is not null)
        {
            return found;
        }

        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>An empty element (a container).</summary>
    public static RectTransform Element(Component parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size ?? new Vector2(100f, 100f);
        return rt;
    }

    /// <summary>A rounded panel in the theme's panel colour (or the given one).</summary>
    public static Image Panel(Component parent, string name, Color? color = null, float? radius = null, bool outline = true)
    {
        var theme = UITheme.current;
        var img = Element(parent, name, new Vector2(400f, 300f)).gameObject.AddComponent<Image>();
        img.color = color ?? theme.panel;
        img.cornerRadius = radius ?? theme.radius;
        if (outline)
        {
            img.outlineColor = theme.panelOutline;
            img.outlineWidth = 1.5f;
        }

        return img;
    }

    /// <summary>A picture (or a plain colour rectangle when the sprite is null).</summary>
    public static Image Image(Component parent, string name, Sprite? sprite = null, Color? color = null, Vector2? size = null)
    {
        var img = Element(parent, name, size ?? (sprite is null ? new Vector2(100f, 100f) : sprite.rect.size)).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.preserveAspect = sprite is not null;
        return img;
    }

    /// <summary>A filled bar (fill amount 0..1 from the left, or radial).</summary>
    public static Image Fill(Component parent, string name, Color color, float amount = 1f, FillMethod method = FillMethod.Horizontal, float? radius = null)
    {
        var img = Image(parent, name, null, color, new Vector2(300f, 20f));
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillAmount = amount;
        img.cornerRadius = radius ?? 0f;
        return img;
    }

    /// <summary>A text label.</summary>
    public static Text Text(Component parent, string name, string text, int? fontSize = null, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var theme = UITheme.current;
        var size = fontSize ?? theme.fontSize;
        var t = Element(parent, name, new Vector2(300f, size * 1.6f)).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? theme.text;
        t.alignment = alignment;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> is added as a listener.</summary>
    public static Button Button(Component parent, string name, string label, Action? onClick = null, Color? color = null, int? fontSize = null)
    {
        var theme = UITheme.current;
        var bg = Element(parent, name, new Vector2(220f, 56f)).gameObject.AddComponent<Image>();
        bg.color = color ?? theme.accent;
        bg.cornerRadius = theme.radius;
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = theme.buttonColors;
        var text = Text(bg, "Text", label, fontSize ?? theme.fontSize, theme.text, TextAnchor.MiddleCenter, true).Stretch(8f, 0f, 8f, 0f);
        text.shadowOffset = new Vector2(0f, -2f);
        if (onClick is not null)
        {
            button.onClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A square icon button (no label); the icon sprite is tinted white.</summary>
    public static Button IconButton(Component parent, string name, Sprite? icon, Action? onClick = null, Color? color = null, float size = 56f)
    {
        var theme = UITheme.current;
        var bg = Element(parent, name, new Vector2(size, size)).gameObject.AddComponent<Image>();
        bg.color = color ?? theme.secondary;
        bg.cornerRadius = theme.radius;
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = theme.buttonColors;
        if (icon is not null)
        {
            var img = Image(bg, "Icon", icon, theme.text).Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
            img.raycastTarget = false;
        }

        if (onClick is not null)
        {
            button.onClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A horizontal slider: rounded track, accent fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var theme = UITheme.current;
        var root = Element(parent, name, new Vector2(320f, 32f));
        var track = Image(root, "Background", null, theme.track).Stretch(0f, 11f, 0f, 11f);
        track.cornerRadius = 5f;
        var fillArea = Element(root, "Fill Area").Stretch(0f, 11f, 0f, 11f);
        var fill = Image(fillArea, "Fill", null, theme.accent).Stretch();
        fill.cornerRadius = 5f;
        fill.raycastTarget = false;
        var handleArea = Element(root, "Handle Slide Area").Stretch(14f, 0f, 14f, 0f);
        var handle = Image(handleArea, "Handle", null, Color.white, new Vector2(28f, 28f));
        handle.cornerRadius = 14f;
        handle.outlineColor = new Color(0f, 0f, 0f, 0.25f);
        handle.outlineWidth = 2f;
        var handleRt = handle.rectTransform;
        handleRt.sizeDelta = new Vector2(28f, 0f);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handleRt;
        slider.targetGraphic = handle;
        slider.colors = theme.buttonColors;
        slider.pressedScale = 1f;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);

        // A transparent hit area over the whole control so presses anywhere on it move the handle.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        return slider;
    }

    /// <summary>A one-line text input with a placeholder.</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", int characterLimit = 0, int? fontSize = null)
    {
        var theme = UITheme.current;
        var size = fontSize ?? theme.fontSize;
        var bg = Element(parent, name, new Vector2(360f, 52f)).gameObject.AddComponent<Image>();
        bg.color = theme.field;
        bg.cornerRadius = 10f;
        bg.outlineColor = new Color(1f, 1f, 1f, 0.16f);
        bg.outlineWidth = 1.5f;
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.colors = theme.buttonColors;
        field.pressedScale = 1f;
        field.characterLimit = characterLimit;
        var ph = Text(bg, "Placeholder", placeholder, size, theme.textDim, TextAnchor.MiddleLeft).Stretch(16f, 0f, 16f, 0f);
        ph.fontStyle = FontStyle.Italic;
        ph.horizontalOverflow = TextOverflow.Overflow;
        var text = Text(bg, "Text", string.Empty, size, theme.text, TextAnchor.MiddleLeft).Stretch(16f, 0f, 16f, 0f);
        text.horizontalOverflow = TextOverflow.Overflow;
        field.textComponent = text;
        field.placeholder = ph;
        field.caretColor = theme.accent;
        field.gameObject.AddComponent<RectMask2D>();
        return field;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false)
    {
        var theme = UITheme.current;
        var root = Element(parent, name, new Vector2(260f, 36f));
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Image(root, "Background", null, theme.field, new Vector2(32f, 32f)).Place(UIAnchor.Left, Vector2.Zero, new Vector2(32f, 32f));
        box.cornerRadius = 8f;
        box.outlineColor = new Color(1f, 1f, 1f, 0.25f);
        box.outlineWidth = 1.5f;
        var check = Image(box, "Checkmark", null, theme.accent).Stretch(6f, 6f, 6f, 6f);
        check.cornerRadius = 4f;
        check.raycastTarget = false;
        Text(root, "Label", label, theme.fontSize, theme.text, TextAnchor.MiddleLeft).Stretch(44f, 0f, 0f, 0f);
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.colors = theme.buttonColors;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        check.enabled = isOn;
        return toggle;
    }

    /// <summary>
    /// A scroll view: a clipping viewport and a content element anchored to its top that grows with its
    /// children (add a layout group to <see cref="ScrollRect.content"/>, or use <see cref="ScrollGrid"/>).
    /// </summary>
    public static ScrollRect ScrollView(Component parent, string name, bool vertical = true, bool horizontal = false, Color? background = null)
    {
        var bg = Element(parent, name, new Vector2(600f, 400f)).gameObject.AddComponent<Image>();
        bg.color = background ?? Color.clear;
        bg.cornerRadius = UITheme.current.radius;
        var viewport = Element(bg, "Viewport").Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var catcher = viewport.gameObject.AddComponent<Image>();
        catcher.color = Color.clear;
        var content = Element(viewport, "Content");
        if (vertical && !horizontal)
        {
            content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 400f));
        }
        else if (horizontal && !vertical)
        {
            content.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(600f, 0f));
        }
        else
        {
            content.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(600f, 400f));
        }

        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained;
        fitter.horizontalFit = horizontal ? FitMode.PreferredSize : FitMode.Unconstrained;
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.vertical = vertical;
        scroll.horizontal = horizontal;
        if (vertical && !horizontal)
        {
            // A slim bar inside the right edge; the viewport leaves room for it.
            viewport.offsetMax = new Vector2(-14f, 0f);
            var track = Image(bg, "Scrollbar", null, UITheme.current.track).Anchors(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(-2f, 0f), new Vector2(8f, -8f));
            track.cornerRadius = 4f;
            var area = Element(track, "Sliding Area").Stretch();
            var handle = Image(area, "Handle", null, new Color(1f, 1f, 1f, 0.55f)).Stretch();
            handle.cornerRadius = 4f;
            var bar = track.gameObject.AddComponent<Scrollbar>();
            bar.handleRect = handle.rectTransform;
            bar.targetGraphic = handle;
            bar.colors = UITheme.current.buttonColors;
            bar.pressedScale = 1f;
            bar.navigable = false;
            bar.vertical = true;
            bar.SetValueWithoutNotify(1f);
            scroll.verticalScrollbar = bar;
        }

        return scroll;
    }

    /// <summary>A vertical scroll view whose content is a grid of cells.</summary>
    public static ScrollRect ScrollGrid(Component parent, string name, Vector2 cellSize, Vector2 spacing, float padding = 12f)
    {
        var scroll = ScrollView(parent, name);
        var grid = scroll.content!.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cellSize;
        grid.spacing = spacing;
        grid.padding = RectOffset.All(padding);
        grid.childAlignment = TextAnchor.UpperCenter;
        return scroll;
    }

    /// <summary>A vertical scroll view whose content stacks rows of the given height.</summary>
    public static ScrollRect ScrollList(Component parent, string name, float spacing = 8f, float padding = 8f)
    {
        var scroll = ScrollView(parent, name);
        var list = scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = spacing;
        list.padding = RectOffset.All(padding);
        return scroll;
    }

    /// <summary>A container that stacks its children top to bottom.</summary>
    public static VerticalLayoutGroup Column(Component parent, string name, float spacing = 12f, float padding = 0f)
    {
        var g = Element(parent, name).gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.padding = RectOffset.All(padding);
        return g;
    }

    /// <summary>A container that lines its children up left to right.</summary>
    public static HorizontalLayoutGroup Row(Component parent, string name, float spacing = 12f, float padding = 0f)
    {
        var g = Element(parent, name).gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing;
        g.padding = RectOffset.All(padding);
        g.childForceExpandHeight = true;
        return g;
    }

    /// <summary>A container that places its children in a grid.</summary>
    public static GridLayoutGroup Grid(Component parent, string name, Vector2 cellSize, Vector2 spacing)
    {
        var g = Element(parent, name).gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = cellSize;
        g.spacing = spacing;
        return g;
    }

    /// <summary>A full-screen black image for fades (alpha 0, not catching the pointer).</summary>
    public static Image Fade(Component parent, string name = "Fade")
    {
        var img = Image(parent, name, null, new Color(0f, 0f, 0f, 0f)).Stretch();
        img.raycastTarget = false;
        return img;
    }
}
