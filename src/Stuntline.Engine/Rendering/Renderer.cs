namespace Stuntline.Engine;

/// <summary>Base of everything drawn: a list of materials, one per sub-mesh.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] shared = Array.Empty<Material>();
    private bool instanced;

    /// <summary>The materials as assigned (shared with other renderers).</summary>
    public Material[] sharedMaterials
    {
        get => shared;
        set
        {
            shared = value ?? Array.Empty<Material>();
            instanced = false;
        }
    }

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set => sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials, made on first access so edits touch only this object.</summary>
    public Material[] materials
    {
        get
        {
            if (!instanced)
            {
                var copy = new Material[shared.Length];
                for (var i = 0; i < shared.Length; i++)
                {
                    copy[i] = new Material(shared[i]);
                }

                shared = copy;
                instanced = true;
            }

            return shared;
        }

        set => sharedMaterials = value;
    }

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => sharedMaterial = value;
    }

    public bool castShadows { get; set; } = true;

    public bool receiveShadows { get; set; } = true;

    internal override void ResetForClone()
    {
        base.ResetForClone();

        // A clone shares the template's materials until it asks for its own.
        instanced = false;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly List<MeshRenderer> Enabled = new();
    private bool isStaticGeometry;
    private int slot = -1;
    private MeshFilter? filter;

    /// <summary>
    /// The mesh filter beside this renderer. The renderer asks for it every frame for every moving renderer:
    /// it is found once and looked for again only when it is gone.
    /// </summary>
    public MeshFilter? meshFilter
    {
        get
        {
            if (filter is { IsDestroyed: false } f && ReferenceEquals(f.gameObject, gameObject))
            {
                return f;
            }

            filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    /// <summary>Every enabled mesh renderer on an active object (order changes as renderers come and go).</summary>
    public static IReadOnlyList<MeshRenderer> allRenderers => Enabled;

    /// <summary>Bumped whenever a static renderer appears, disappears or changes, so merged chunks are rebuilt.</summary>
    public static int StaticVersion { get; private set; }

    /// <summary>Static geometry is merged into chunks by the renderer; it must not move while static.</summary>
    public bool isStatic
    {
        get => isStaticGeometry;
        set
        {
            if (isStaticGeometry != value)
            {
                isStaticGeometry = value;
                StaticVersion++;
            }
        }
    }

    /// <summary>Tell the renderer that a static object moved or changed its mesh or materials.</summary>
    public static void MarkStaticChanged() => StaticVersion++;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        slot = -1;
        filter = null;
    }

    protected override void OnEnable()
    {
        if (slot < 0)
        {
            slot = Enabled.Count;
            Enabled.Add(this);
            if (isStaticGeometry)
            {
                StaticVersion++;
            }
        }
    }

    protected override void OnDisable() => Unlist();

    protected override void OnDestroy() => Unlist();

    private void Unlist()
    {
        if (slot < 0)
        {
            return;
        }

        var last = Enabled.Count - 1;
        var moved = Enabled[last];
        Enabled[slot] = moved;
        moved.slot = slot;
        Enabled.RemoveAt(last);
        slot = -1;
        if (isStaticGeometry)
        {
            StaticVersion++;
        }
    }
}
