namespace Stuntline.Engine;

/// <summary>
/// A shader name and named properties ("_Color", "_Cube", "_DirtIntensity", ...). A material
/// answers whether it has a colour, float or texture property of a name.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material(string shader = "Standard") => this.shader = shader;

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.colors)
        {
            colors[kv.Key] = kv.Value;
        }

        foreach (var kv in source.floats)
        {
            floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }
    }

    public string name { get; set; } = "Material";

    /// <summary>Which shader of the lit family draws this material ("Standard", "Car/Paint", "Sky", ...).</summary>
    public string shader { get; set; }

    /// <summary>Draw order: 2000 opaque, 3000 and above transparent.</summary>
    public int renderQueue { get; set; } = 2000;

    /// <summary>Bumped on every property change so renderers can cache.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasColor(string property) => colors.ContainsKey(property);

    public bool HasFloat(string property) => floats.ContainsKey(property);

    public bool HasTexture(string property) => textures.ContainsKey(property);

    /// <summary>True when the material has a property of that name of any kind.</summary>
    public bool HasProperty(string property) => HasColor(property) || HasFloat(property) || HasTexture(property);

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;

    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;

    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        Version++;
    }

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        Version++;
    }

    public void SetInt(string property, int value) => SetFloat(property, value);

    public void SetTexture(string property, Texture2D? value)
    {
        textures[property] = value;
        Version++;
    }

    public IEnumerable<KeyValuePair<string, Color>> Colors => colors;

    public IEnumerable<KeyValuePair<string, float>> Floats => floats;

    public IEnumerable<KeyValuePair<string, Texture2D?>> Textures => textures;
}
