using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The broken versions of a map's breakable props (loose pieces that fly and settle, then clear away)
/// and the effects that go off when one breaks: a fuel drum's fireball, a hydrant's water jet.
/// Built once per map with its materials so the pieces look like the props they came from.
/// </summary>
public sealed class BrokenProps
{
    /// <summary>Layer of the pieces: a car shoves them aside, and they are too light to count as an impact.</summary>
    public const int DebrisLayer = 11;

    private const float PieceDrag = 0.3f;
    private const float PieceAngularDrag = 0.8f;

    private readonly Dictionary<PropKind, Template> props = new();
    private readonly Dictionary<HitPropKind, Template> hits = new();

    public BrokenProps(MapMaterials m, PropMeshes meshes)
    {
        var plank = new[] { m.Wood };
        props[PropKind.Fence] = Pieces("Fence", new Piece[]
        {
            Board(plank, new Vector3(-0.75f, 0.9f, 0f), new Vector3(1.5f, 0.12f, 0.06f), 1.2f),
            Board(plank, new Vector3(0.75f, 0.9f, 0f), new Vector3(1.5f, 0.12f, 0.06f), 1.2f),
            Board(plank, new Vector3(-0.75f, 0.5f, 0f), new Vector3(1.5f, 0.12f, 0.06f), 1.2f),
            Board(plank, new Vector3(0.75f, 0.5f, 0f), new Vector3(1.5f, 0.12f, 0.06f), 1.2f),
            Board(plank, new Vector3(-1.45f, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f), 2f),
            Board(plank, new Vector3(1.45f, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f), 2f),
        });
        props[PropKind.Crate] = Pieces("Crate", CrateBoards(plank, 1f, 1.5f));
        props[PropKind.Bench] = Pieces("Bench", new Piece[]
        {
            Board(plank, new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.08f, 0.5f), 4f),
            Board(plank, new Vector3(0f, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.06f), 3f),
            Board(new[] { m.Metal }, new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), 3f),
            Board(new[] { m.Metal }, new Vector3(0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), 3f),
        });
        props[PropKind.Barrier] = Pieces("Barrier", new Piece[]
        {
            Board(new[] { m.Ramp }, new Vector3(-0.5f, 0.55f, 0f), new Vector3(1f, 0.3f, 0.12f), 1.5f),
            Board(new[] { m.Ramp }, new Vector3(0.5f, 0.55f, 0f), new Vector3(1f, 0.3f, 0.12f), 1.5f),
            Board(new[] { m.White }, new Vector3(-0.85f, 0.35f, 0f), new Vector3(0.08f, 0.7f, 0.4f), 1.5f),
            Board(new[] { m.White }, new Vector3(0.85f, 0.35f, 0f), new Vector3(0.08f, 0.7f, 0.4f), 1.5f),
        });
        props[PropKind.Cone] = Whole("Cone", meshes.Of(PropKind.Cone), 2f);
        props[PropKind.Bin] = Pieces("Bin", new Piece[]
        {
            WholePiece(meshes.Of(PropKind.Bin), 4f),
            Board(new[] { m.Metal }, new Vector3(0f, 1.06f, 0f), new Vector3(0.7f, 0.06f, 0.7f), 0.8f),
        });

        hits[HitPropKind.Crate] = Pieces("HitCrate", CrateBoards(new[] { m.Wood }, 1.2f, 2f));
        hits[HitPropKind.Barrel] = Whole("HitBarrel", meshes.Of(HitPropKind.Barrel), 5f);
        hits[HitPropKind.Sign] = Pieces("HitSign", new Piece[]
        {
            Board(new[] { m.Metal }, new Vector3(0f, 1.2f, 0f), new Vector3(0.15f, 2.4f, 0.15f), 4f),
            Board(new[] { m.Checker }, new Vector3(0f, 2.6f, 0f), new Vector3(2.4f, 1.2f, 0.1f), 5f),
        });

        LampPost = FallenLamp(m);

        var drum = meshes.Of(PropKind.FuelDrum);
        FuelDrumBlast = Blast(m, drum.Size);
        HydrantJet = Jet();
    }

    /// <summary>Mass of a street lamp's post, kilograms: heavy enough to take a share of a car's speed.</summary>
    public const float LampPostMass = 120f;

    /// <summary>A street lamp snapped off at its foot: the whole post with arm and head, free to topple. It stays down.</summary>
    public Template LampPost { get; }

    /// <summary>A fuel drum going up: fireball, smoke, a bang and the burst shell.</summary>
    public Template FuelDrumBlast { get; }

    /// <summary>Water gushing from a knocked-off hydrant for a few seconds.</summary>
    public Template HydrantJet { get; }

    /// <summary>
    /// Builds every broken version and effect now, with the sounds they play, so the first prop a car
    /// breaks costs no more than any other.
    /// </summary>
    public void Prewarm()
    {
        foreach (var t in props.Values)
        {
            _ = t.Original;
        }

        foreach (var t in hits.Values)
        {
            _ = t.Original;
        }

        _ = FuelDrumBlast.Original;
        _ = HydrantJet.Original;
        _ = LampPost.Original;
    }

    /// <summary>The broken version of a prop, or null for props that do not break into pieces.</summary>
    public Template? Of(PropKind kind) => props.TryGetValue(kind, out var t) ? t : null;

    public Template? Of(HitPropKind kind) => hits.TryGetValue(kind, out var t) ? t : null;

    private readonly record struct Piece(Mesh Mesh, Material[] Materials, Vector3 Position, Vector3 ColliderCenter, Vector3 Size, float Mass);

    private static Piece Board(Material[] mats, Vector3 at, Vector3 size, float mass)
    {
        var d = new MeshDraft();
        d.Box(0, Vector3.Zero, size);
        return new Piece(d.ToMesh("Piece"), mats, at, Vector3.Zero, size, mass);
    }

    private static Piece WholePiece((Mesh Mesh, Material[] Materials, Vector3 Size) prop, float mass) =>
        new(prop.Mesh, prop.Materials, Vector3.Zero, new Vector3(0f, prop.Size.Y * 0.5f, 0f), prop.Size, mass);

    private static Template Whole(string name, (Mesh Mesh, Material[] Materials, Vector3 Size) prop, float mass) =>
        Pieces(name, new[] { WholePiece(prop, mass) });

    // The six sides of a crate of side s standing on the ground.
    private static Piece[] CrateBoards(Material[] mats, float s, float mass)
    {
        const float t = 0.08f;
        var h = s * 0.5f;
        return new[]
        {
            Board(mats, new Vector3(0f, h, h - (t * 0.5f)), new Vector3(s, s, t), mass),
            Board(mats, new Vector3(0f, h, -h + (t * 0.5f)), new Vector3(s, s, t), mass),
            Board(mats, new Vector3(h - (t * 0.5f), h, 0f), new Vector3(t, s, s - (2f * t)), mass),
            Board(mats, new Vector3(-h + (t * 0.5f), h, 0f), new Vector3(t, s, s - (2f * t)), mass),
            Board(mats, new Vector3(0f, s - (t * 0.5f), 0f), new Vector3(s - (2f * t), t, s - (2f * t)), mass),
            Board(mats, new Vector3(0f, t * 0.5f, 0f), new Vector3(s - (2f * t), t, s - (2f * t)), mass),
        };
    }

    private static Template Pieces(string name, Piece[] pieces) => new("Props/Broken/" + name, () =>
    {
        var root = new GameObject("Broken" + name);
        root.AddComponent<AutoDestroyAfterSeconds>().Disable = false;
        for (var i = 0; i < pieces.Length; i++)
        {
            AddPiece(root.transform, pieces[i], i);
        }

        return root;
    });

    private static GameObject AddPiece(Transform root, in Piece p, int i)
    {
        var go = GameObject.CreateChild(root, "Piece" + i, p.Position);
        go.layer = DebrisLayer;
        go.AddComponent<MeshFilter>().sharedMesh = p.Mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = p.Materials;
        var rb = PhysicsShapes.LooseBox(go, p.ColliderCenter, p.Size, p.Mass);
        rb.drag = PieceDrag;
        rb.angularDrag = PieceAngularDrag;
        return go;
    }

    private static Template FallenLamp(MapMaterials m) => new("Props/Broken/LampPost", () =>
    {
        var root = new GameObject("FallenLampPost");
        var post = GameObject.CreateChild(root.transform, "Post");
        post.layer = DebrisLayer;
        post.AddComponent<MeshFilter>().sharedMesh = MapKit.StreetLamp().ToMesh("LampPost");
        post.AddComponent<MeshRenderer>().sharedMaterials = new[] { m.Metal, m.Lamp };

        // The arm is a box of its own so a post lying on its side rests on it instead of sinking it into the ground.
        PhysicsShapes.Box(post, new Vector3(0f, 7.9f, 1.2f), new Vector3(0.2f, 0.25f, 2.4f));
        var rb = PhysicsShapes.LooseBox(post, new Vector3(0f, 4f, 0f), new Vector3(0.3f, 8f, 0.3f), LampPostMass);
        rb.drag = 0.05f;
        rb.angularDrag = 0.4f;

        // Thin and falling fast: without continuous collision its head can pass through the ground.
        rb.enableCcd = true;
        return root;
    });

    private static Template Blast(MapMaterials m, Vector3 drumSize) => new("Props/Broken/FuelDrum", () =>
    {
        var root = new GameObject("FuelDrumBlast");
        root.AddComponent<AutoDestroyAfterSeconds>().Disable = false;
        var r = drumSize.X * 0.5f;
        var shell = new MeshDraft();
        shell.Cylinder(0, 0, Vector3.Zero, Vector3.UnitY, r, drumSize.Y * 0.45f, 10);
        var shellMesh = shell.ToMesh("DrumShell");
        var lid = new MeshDraft();
        lid.Cylinder(0, 0, Vector3.Zero, Vector3.UnitY, r, 0.06f, 10);
        var lidMesh = lid.ToMesh("DrumLid");
        var charred = new[] { m.Metal };
        var burst = root.AddComponent<PiecesBurst>();
        AddPiece(root.transform, new Piece(shellMesh, charred, new Vector3(0f, drumSize.Y * 0.25f, 0f), Vector3.Zero, new Vector3(r * 2f, drumSize.Y * 0.45f, r * 2f), 6f), 0);
        AddPiece(root.transform, new Piece(lidMesh, charred, new Vector3(0f, drumSize.Y * 0.75f, 0f), Vector3.Zero, new Vector3(r * 2f, 0.06f, r * 2f), 2f), 1);
        AddPiece(root.transform, new Piece(lidMesh, charred, new Vector3(0f, drumSize.Y, 0f), Vector3.Zero, new Vector3(r * 2f, 0.06f, r * 2f), 2f), 2);
        burst.Speed = 9f;

        var fire = Effect(root.transform, "Fireball", new Vector3(0f, 0.6f, 0f));
        fire.loop = false;
        fire.duration = 0.35f;
        fire.emissionRate = 120f;
        fire.maxParticles = 60;
        fire.startLifetime = new MinMaxCurve(0.5f, 0.9f);
        fire.startSpeed = new MinMaxCurve(3f, 9f);
        fire.startSize = new MinMaxCurve(1.2f, 2.4f);
        fire.sizeOverLifetime = 2.2f;
        fire.shapeAngle = 80f;
        fire.shapeRadius = 0.6f;
        fire.gravityModifier = -0.25f;
        fire.additive = true;
        fire.startColor = new Color(1f, 0.38f, 0.06f, 0.35f);

        var smoke = Effect(root.transform, "Smoke", new Vector3(0f, 1f, 0f));
        smoke.loop = false;
        smoke.duration = 1.2f;
        smoke.emissionRate = 14f;
        smoke.maxParticles = 40;
        smoke.startLifetime = new MinMaxCurve(1.8f, 3f);
        smoke.startSpeed = new MinMaxCurve(2f, 5f);
        smoke.startSize = new MinMaxCurve(0.8f, 1.5f);
        smoke.sizeOverLifetime = 2.5f;
        smoke.shapeAngle = 35f;
        smoke.shapeRadius = 0.8f;
        smoke.gravityModifier = -0.12f;
        smoke.startColor = new Color(0.3f, 0.28f, 0.26f, 0.45f);
        smoke.gameObject.AddComponent<ParticlesAmbientColor>();

        var flash = GameObject.CreateChild(root.transform, "Flash", new Vector3(0f, 1.5f, 0f)).AddComponent<Light>();
        flash.type = LightType.Point;
        flash.color = new Color(1f, 0.6f, 0.25f);
        flash.intensity = 3f;
        flash.range = 18f;
        flash.gameObject.AddComponent<FlashFade>();

        var bang = root.AddComponent<AudioSource>();
        bang.clip = Resources.Load<AudioClip>(SoundPaths.Explosion);
        bang.playOnAwake = true;
        bang.spatialBlend = 1f;
        bang.maxDistance = 160f;
        bang.volume = 0.9f;
        return root;
    });

    private static Template Jet() => new("Props/Effects/HydrantJet", () =>
    {
        var root = new GameObject("HydrantJet");
        root.AddComponent<AutoDestroyAfterSeconds>().Disable = false;
        var water = Effect(root.transform, "Water", new Vector3(0f, 0.5f, 0f));
        water.loop = true;
        water.emissionRate = 90f;
        water.maxParticles = 200;
        water.startLifetime = new MinMaxCurve(1f, 1.5f);
        water.startSpeed = new MinMaxCurve(8f, 11f);
        water.startSize = new MinMaxCurve(0.25f, 0.5f);
        water.sizeOverLifetime = 2.5f;
        water.shapeAngle = 8f;
        water.shapeRadius = 0.1f;
        water.gravityModifier = 1f;
        water.startColor = new Color(0.75f, 0.85f, 0.95f, 0.7f);
        water.gameObject.AddComponent<ParticlesAmbientColor>();
        var hiss = root.AddComponent<AudioSource>();
        hiss.clip = Resources.Load<AudioClip>(SoundPaths.WaterSpray[0]);
        hiss.loop = true;
        hiss.playOnAwake = true;
        hiss.spatialBlend = 1f;
        hiss.maxDistance = 40f;
        hiss.volume = 0.6f;
        return root;
    });

    // An emitter pointing up (particles leave along the object's forward axis).
    private static ParticleSystem Effect(Transform parent, string name, Vector3 at)
    {
        var go = GameObject.CreateChild(parent, name, at);
        go.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        return ps;
    }
}
