using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles.Tests;

/// <summary>A fresh runtime with the test track's ground, stepped one physics step per frame.</summary>
public sealed class VehicleFixture : IDisposable
{
    public VehicleFixture(bool ground = true)
    {
        Application.ResetForTests();
        VehicleInput.Reset();
        VehicleSettings.Reset();
        Runtime = new Runtime();
        Time.timeScale = 1f;

        // Templates built by an earlier test's world are released with this one current.
        Resources.Clear();
        SceneManager.Register(0, "Test", _ => { });
        Runtime.LoadScene(0);
        Host = new HeadlessHost(Runtime, Time.fixedDeltaTime);
        Host.Run(1);
        if (ground)
        {
            TestTrackBuilder.BuildGround();
        }
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    /// <summary>The reference car at a pose (the driver's inputs come from the input hub unless told otherwise).</summary>
    public VehicleController Car(Vector3 at, bool external = true)
    {
        var go = CarBuilder.Build(ReferenceCar.Tuning(), "Car");
        go.transform.position = at;
        var car = go.GetComponent<VehicleController>()!;
        car.externalController = external;
        return car;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        VehicleInput.Reset();
        VehicleSettings.Reset();
        Time.timeScale = 1f;
    }
}

/// <summary>Inputs a test sets by hand.</summary>
public sealed class ScriptedInputs : IVehicleInputSource
{
    public VehicleInputs Next { get; } = new();

    public void Read(VehicleInputs inputs)
    {
        inputs.CopyFrom(Next);
        Next.ClearPresses();
    }
}
