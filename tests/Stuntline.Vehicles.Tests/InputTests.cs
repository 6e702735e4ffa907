/*
 * Feeds key, mouse and pad state into the shared InputSystem, then reads one VehicleInputs through
 * DeviceInputSource and EngineControlReader to check what the bindings make of it. Device changes
 * need an InputSystem.Update before the read to count. The system is reset before and after, so
 * the added devices don't reach other tests.
 */
using System.Numerics;
using Stuntline.Engine.InputSystem;
using Xunit;

namespace Stuntline.Vehicles.Tests;

public class InputTests
{
    [Fact]
    public void KeyboardMouseAndGamepadReachTheDrivingInputsThroughTheDefaultBindings()
    {
        InputSystem.Reset();
        var keyboard = InputSystem.AddDevice<Keyboard>();
        var mouse = InputSystem.AddDevice<Mouse>();
        var pad = InputSystem.AddDevice<Gamepad>();
        try
        {
            keyboard[Key.W].SetState(true);
            keyboard[Key.A].SetState(true);
            keyboard[Key.C].SetState(true);
            pad.leftTrigger.SetValue(0.4f);
            mouse.rightButton.SetState(true);
            mouse.SetPosition(new Vector2(100f, 100f));
            InputSystem.Update();
            // The 10-unit move falls in a second update, which gives the drag a start to measure
            // from and turns C from a new press into a held key.
            mouse.SetPosition(new Vector2(110f, 100f));
            InputSystem.Update();

            var source = new DeviceInputSource(new EngineControlReader());
            var i = new VehicleInputs();
            source.Read(i);
            Assert.Equal(1f, i.throttleInput);
            Assert.Equal(-1f, i.steerInput);
            Assert.Equal(0.4f, i.brakeInput, 3);
            Assert.False(i.changeCamera);
            Assert.True(keyboard[Key.C].isPressed);
            Assert.True(i.orbitX > 0f, "dragging with the right button orbits the camera");

            // Release and press get an update each, so the key is seen up in between.
            keyboard[Key.C].SetState(false);
            InputSystem.Update();
            keyboard[Key.C].SetState(true);
            InputSystem.Update();
            source.Read(i);
            Assert.True(i.changeCamera, "a press counts on the frame it happens");
            Assert.Equal(1f, i.throttleInput);
        }
        finally
        {
            InputSystem.Reset();
        }
    }
}
