namespace Stuntline.Engine;

/// <summary>The physics world of a runtime, stepped once per fixed step by the frame loop.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Advances the simulation by one fixed step and delivers contacts and trigger events.</summary>
    public void Step(float dt) => StepCore(dt);

    partial void StepCoreImpl(float dt, ref bool handled);

    private void StepCore(float dt)
    {
        var handled = false;
        StepCoreImpl(dt, ref handled);
    }

    public void Dispose()
    {
    }
}
