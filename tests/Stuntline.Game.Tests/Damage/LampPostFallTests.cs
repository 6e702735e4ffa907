/*
 * Drives a heavy box into the first of two lamp posts and checks both sides of the crash: the box
 * loses some speed but keeps going, and the post is swapped for a loose one that falls ahead of
 * it. The constructor builds floor, materials, piece pool and lamps, and sets the car moving after
 * a first frame.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A car (a plain heavy box) driven into a street lamp's post at 45 km/h.</summary>
public sealed class LampPostFallTests : GameplayFixture
{
    private readonly StreetLamps lamps;
    private readonly GameObject post;
    private readonly Rigidbody car;

    public LampPostFallTests()
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var root = new GameObject("Map");
        // Registered only when missing, as the textures may already be there.
        if (!Resources.Exists("Textures/Flakes"))
        {
            ProceduralTextures.Register();
        }

        var mats = new MapMaterials();
        var broken = new BrokenProps(mats, new PropMeshes(mats));
        GameObject.CreateChild(root.transform, "BrokenPieces").AddComponent<BrokenPiecePool>();

        // Two lamps: the second stays standing.
        MapBuilder.StreetLampPosts(root.transform, new List<(Vector3, Quaternion)> { (Vector3.Zero, MathUtil.Euler(0f, 90f, 0f)), (new Vector3(30f, 0f, 0f), Quaternion.Identity) }, mats, broken);
        lamps = Component.FindFirstObjectByType<StreetLamps>()!;
        post = GameObject.Find("Post_0")!;

        var go = new GameObject("Car") { layer = CarPhysicsRig.VehicleLayer };
        // The front starts at z = -6 and covers the 6 m to the post's centre in 0.48 s at 12.5
        // m/s, just inside the 30 frames the test waits.
        go.transform.position = new Vector3(0f, 0.8f, -8f);
        car = go.AddComponent<Rigidbody>();
        car.mass = 1300f;
        // Without gravity the box hovers 0.3 above the floor, so floor friction takes no part in
        // the speed it loses.
        car.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        go.AddComponent<FractureObject>();
        Frame();
        car.velocity = new Vector3(0f, 0f, 45f / 3.6f);
    }

    [Fact]
    public void TheCarDrivesOnSlowerAndThePostFallsAheadAndStaysDown()
    {
        Frame(30);
        var kmh = car.velocity.Z * 3.6f;
        Assert.InRange(kmh, 30f, 42f);
        Assert.False(post.activeSelf, "the fixed post should be gone");
        Assert.False(lamps.IsStanding(0), "the standing lamp should have left the street");
        Assert.True(lamps.IsStanding(1));

        var fallen = post.GetComponent<FracturableObject>()!.LastBrokenVersion!.GetComponentInChildren<Rigidbody>()!;
        // The car is stopped so that it does not push the fallen post along.
        car.velocity = Vector3.Zero;
        Frame(60 * 8);
        // The Y of the up vector is the cosine of the tilt, so below 0.3 means more than about 72
        // degrees from upright.
        Assert.True(MathF.Abs(fallen.transform.up.Y) < 0.3f, $"the post should lie down, its up is {fallen.transform.up}");
        Assert.True(fallen.worldCenterOfMass.Z > 1f, $"the post should fall ahead of the car, its middle is at {fallen.worldCenterOfMass}");
        // The pool switches renderers off when it parks a copy, so an enabled one shows the post
        // was not taken back.
        Assert.True(fallen.GetComponentInChildren<MeshRenderer>()!.enabled, "a fallen post stays down");
    }
}
