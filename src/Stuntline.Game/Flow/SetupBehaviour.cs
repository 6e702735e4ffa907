using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// On the player's car: applies the handling preset chosen for this car in the garage (grip or drift)
/// when the car first becomes active, rewrites the shared ground frictions to match, and can override
/// the car's driving-aid strengths.
/// </summary>
public sealed class SetupBehaviour : Behaviour
{
    public const int GripIndex = 1;
    public const int DriftIndex = 2;

    /// <summary>The car's handling preset as read from the saved state: 1 grip, 2 drift.</summary>
    public int BehaviourIndex;

    /// <summary>The car is an off-road car: more grip on the dirt ground type in the grip preset.</summary>
    public bool IsOfforad;

    /// <summary>Apply the three driving-aid strengths below to the car (grip preset only).</summary>
    public bool overrideBehaviour;

    public float steerHelperLinearVelStrength = 0.3f;
    public float steerHelperAngularVelStrength = 0.25f;
    public float tractionHelperStrength = 0.1f;

    /// <summary>Copies this component's driving-aid strengths into the car's vehicle controller.</summary>
    public void OverrideBehaviour()
    {
        var controller = GetComponent<VehicleController>();
        if (controller is null)
        {
            return;
        }

        controller.steerHelperLinearVelStrength = steerHelperLinearVelStrength;
        controller.steerHelperAngularVelStrength = steerHelperAngularVelStrength;
        controller.tractionHelperStrength = tractionHelperStrength;
    }

    /// <summary>Writes entries 0 (road), 1 (dirt) and 2 (grass) of the shared ground-friction table for a preset.</summary>
    public static void WriteGroundFrictions(int behaviourIndex, bool offroad)
    {
        var drift = behaviourIndex == DriftIndex;
        var road = VehicleGroundMaterials.Get(VehicleGroundMaterials.Road);
        road.forwardStiffness = 3f;
        road.sidewaysStiffness = drift ? 0.5f : 2f;
        road.slip = drift ? 0.3f : 0.4f;
        road.damp = 0.8f;

        var dirt = VehicleGroundMaterials.Get(VehicleGroundMaterials.Dirt);
        dirt.forwardStiffness = !drift && offroad ? 2.5f : 0.8f;
        dirt.sidewaysStiffness = !drift && offroad ? 1.5f : 0.4f;
        dirt.slip = 0.01f;
        dirt.damp = 1f;

        var grass = VehicleGroundMaterials.Get(VehicleGroundMaterials.Grass);
        grass.forwardStiffness = drift ? 2f : 2.5f;
        grass.sidewaysStiffness = drift ? 0.5f : 1.5f;
        grass.slip = 0.01f;
        grass.damp = 1f;
    }

    /// <summary>
    /// A preset picked while driving: saved as the car's own choice, which the garage shows and the next start
    /// (a restart too) reads, and the ground given the grip that goes with it.
    /// </summary>
    public static void KeepChoice(GameObject? car, int behaviourIndex)
    {
        if (car?.GetComponent<CarNameHolder>() is { } holder)
        {
            SavedKeys.CarGrip(holder.CarName).Write(behaviourIndex);
        }

        WriteGroundFrictions(behaviourIndex, car?.GetComponent<SetupBehaviour>()?.IsOfforad ?? false);
    }

    protected override void Start()
    {
        var manager = GameplayManager.Instance;

        // In a room only the local player's own car sets the shared handling up.
        if (manager is not null && manager.GetMultiplayerActive() && !NetworkServices.Current.IsMine(gameObject))
        {
            return;
        }

        var carName = GetComponent<CarNameHolder>()?.CarName ?? string.Empty;
        BehaviourIndex = SavedKeys.CarGrip(carName).Read();
        if (manager is not null)
        {
            manager.SetBehavior(BehaviourIndex);
            manager.InitBehavior();
        }
        else
        {
            VehicleSettings.SetBehavior(BehaviourIndex);
        }

        WriteGroundFrictions(BehaviourIndex, IsOfforad);
        if (BehaviourIndex != DriftIndex && overrideBehaviour)
        {
            OverrideBehaviour();
        }
    }
}
