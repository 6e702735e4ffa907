using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Lets animations start actions configured on the car (a door sound, a light).</summary>
public sealed class OnAnimationEvent : Behaviour
{
    public List<Action?> Events = new();

    /// <summary>Runs the action at index <paramref name="i"/>, if one is configured there.</summary>
    public void StartEvent(int i)
    {
        if (i >= 0 && i < Events.Count)
        {
            Events[i]?.Invoke();
        }
    }
}
