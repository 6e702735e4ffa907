using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The headless Freeroam the map probes drive in: no traffic, the player's car taking its pedals from the
/// probe, and launched at a speed with its wheels already turning so no frame is spent spinning them up.
/// </summary>
public static class ProbeDrive
{
    /// <summary>Pedals the probe sets frame by frame: only the throttle; brake, steering and handbrake stay off.</summary>
    public sealed class Pedals : IVehicleInputSource
    {
        public float Throttle;

        public void Read(VehicleInputs inputs)
        {
            inputs.throttleInput = Throttle;
            inputs.brakeInput = 0f;
            inputs.steerInput = 0f;
            inputs.handbrakeInput = 0f;
        }
    }

    /// <summary>
    /// Loads Freeroam in <paramref name="runtime"/> with no traffic and the pedals in charge; <paramref name="beforeCar"/>
    /// runs before the wait for the player's car (up to 30 s). The car is null when none came.
    /// </summary>
    public static (HeadlessHost Host, VehicleController? Car) Open(Runtime runtime, Pedals pedals, Action? beforeCar = null)
    {
        Log.ConsoleEnabled = false;
        SettingsStore.Current = new MemorySettingsStore();
        LaunchFlags.AutoDrive = false;
        GameSetup.RegisterAll();
        runtime.LoadScene(SceneRegistry.FreeroamIndex);
        var host = new HeadlessHost(runtime, 1f / 60f);
        host.Run(1);
        if (Component.FindFirstObjectByType<TrafficManager>() is { } traffic)
        {
            traffic.TrafficCount = 0;
        }

        VehicleInput.overrideSource = pedals;
        beforeCar?.Invoke();
        VehicleController? car = null;
        for (var i = 0; i < 60 * 30 && (car is null || !car.readsPlayerInput); i++)
        {
            host.Run(1);
            car = VehicleSceneManager.activePlayerVehicleOrNull;
        }

        return (host, car);
    }

    /// <summary>
    /// Freeroam with a handling preset forced on the player's car, for the probes that drive it along the
    /// road network; throws when no car or no road network came.
    /// </summary>
    public static (HeadlessHost Host, VehicleController Car, TrafficSystem Roads) OpenOnRoads(Runtime runtime, Pedals pedals, int preset)
    {
        var (host, car) = Open(runtime, pedals, () => VehicleSettings.SetBehavior(preset));
        var roads = TrafficSystem.Instance;
        if (car is null || roads is null)
        {
            throw new InvalidOperationException("no player car or road network in Freeroam");
        }

        car.overrideBehavior = true;
        car.ApplyBehavior(preset);
        return (host, car, roads);
    }

    /// <summary>Puts the car at a pose moving along <paramref name="direction"/> (unit length) at <paramref name="kmh"/>, wheels rolling with it.</summary>
    public static void Launch(VehicleController car, Vector3 at, Quaternion rotation, Vector3 direction, float kmh)
    {
        car.Teleport(at, rotation);
        car.rigid!.velocity = direction * (kmh / 3.6f);
        foreach (var w in car.wheels)
        {
            w.angularVelocity = kmh / 3.6f / w.radius;
        }
    }
}
