/*
 * Checks how a car's handling preset is chosen, saved and applied. The preset is read from the
 * store under the car's name followed by _Grip, and applying it writes to state shared by all
 * cars: the selected behaviour index and the stiffness, slip and damping of the ground materials.
 * Tests store a preset, spawn a car, let a frame run and read that shared state back. Because the
 * ground materials outlive a test, they are reset both before and after each one.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public class SetupBehaviourTests : GameplayFixture
{
    public SetupBehaviourTests() => VehicleGroundMaterials.ResetToDefaults();

    public override void Dispose()
    {
        VehicleGroundMaterials.ResetToDefaults();
        base.Dispose();
    }

    /// <summary>
    /// The object is inactive while its name and options are filled in, so the components wake with
    /// the final values rather than with defaults. The frame after activation lets the setup read
    /// its saved preset and apply it.
    /// </summary>
    private SetupBehaviour SpawnCar(string name, bool offroad, bool overrideAids = false)
    {
        var car = new GameObject(name);
        car.SetActive(false);
        car.AddComponent<CarNameHolder>().CarName = name;
        var setup = car.AddComponent<SetupBehaviour>();
        setup.IsOfforad = offroad;
        setup.overrideBehaviour = overrideAids;
        setup.steerHelperLinearVelStrength = 0.9f;
        car.SetActive(true);
        Frame();
        return setup;
    }

    [Fact]
    public void ACarWithoutASavedPresetDrivesTheGripPreset()
    {
        var setup = SpawnCar("Falcon", offroad: false);
        Assert.Equal(SetupBehaviour.GripIndex, setup.BehaviourIndex);
        Assert.Equal(SetupBehaviour.GripIndex, VehicleSettings.behaviorSelectedIndex);
        var road = VehicleGroundMaterials.Get(VehicleGroundMaterials.Road);
        Assert.Equal((3f, 2f, 0.4f, 0.8f), (road.forwardStiffness, road.sidewaysStiffness, road.slip, road.damp));
    }

    /// <summary>
    /// The grip preset gives dirt 2.5 and 1.5 on an off-road car but only 0.8 and 0.4 on a road
    /// car, while grass is the same for both. The drift preset lowers dirt and grass even for the
    /// off-road car.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2.5f, 1.5f, 2.5f, 1.5f)]
    [InlineData(2, true, 0.8f, 0.4f, 2f, 0.5f)]
    [InlineData(1, false, 0.8f, 0.4f, 2.5f, 1.5f)]
    public void TheSavedPresetRewritesTheSharedGroundFrictions(int preset, bool offroad, float dirtForward, float dirtSideways, float grassForward, float grassSideways)
    {
        Store.SetInt("Boulder_Grip", preset);
        var setup = SpawnCar("Boulder", offroad);
        Assert.Equal(preset, setup.BehaviourIndex);
        Assert.Equal(preset, VehicleSettings.behaviorSelectedIndex);
        var dirt = VehicleGroundMaterials.Get(VehicleGroundMaterials.Dirt);
        var grass = VehicleGroundMaterials.Get(VehicleGroundMaterials.Grass);
        Assert.Equal((dirtForward, dirtSideways, 0.01f), (dirt.forwardStiffness, dirt.sidewaysStiffness, dirt.slip));
        Assert.Equal((grassForward, grassSideways), (grass.forwardStiffness, grass.sidewaysStiffness));
        // Road grip depends on the preset alone: sideways stiffness is 0.5 for drift and 2
        // otherwise, whatever the car type.
        Assert.Equal(preset == 2 ? 0.5f : 2f, VehicleGroundMaterials.Get(VehicleGroundMaterials.Road).sidewaysStiffness);
    }

    [Fact]
    public void APresetPickedWhileDrivingIsWhatTheGarageAndTheRestartedCarRead()
    {
        var first = SpawnCar("Kestrel", offroad: false);
        Assert.Equal(SetupBehaviour.GripIndex, first.BehaviourIndex);

        // KeepChoice has two effects, both checked before any new car exists: it stores the preset
        // under the car's name and rewrites the shared road friction at once.
        SetupBehaviour.KeepChoice(first.gameObject, SetupBehaviour.DriftIndex);
        Assert.Equal(SetupBehaviour.DriftIndex, Store.GetInt("Kestrel_Grip", 0));
        Assert.Equal(0.5f, VehicleGroundMaterials.Get(VehicleGroundMaterials.Road).sidewaysStiffness);

        // A second car of the same name stands for the restarted one, and it can learn the preset
        // only from the store.
        var restarted = SpawnCar("Kestrel", offroad: false);
        Assert.Equal(SetupBehaviour.DriftIndex, restarted.BehaviourIndex);
        Assert.Equal(SetupBehaviour.DriftIndex, VehicleSettings.behaviorSelectedIndex);
    }

    [Fact]
    public void TheDriftPresetKeepsTheCarsOwnDrivingAids()
    {
        var setup = new GameObject("aids").AddComponent<SetupBehaviour>();
        var controller = setup.gameObject.AddComponent<VehicleController>();
        setup.steerHelperLinearVelStrength = 0.987f;
        setup.overrideBehaviour = true;

        // This object carries no CarNameHolder, so its key is the bare suffix.
        Store.SetInt("_Grip", 2);
        Frame();
        Assert.Equal(SetupBehaviour.DriftIndex, setup.BehaviourIndex);
        Assert.NotEqual(0.987f, controller.steerHelperLinearVelStrength);

        // After start-up the controller does not yet hold the car's own value; the explicit call
        // copies 0.987 from the setup to the controller.
        setup.OverrideBehaviour();
        Assert.Equal(0.987f, controller.steerHelperLinearVelStrength);
    }
}
