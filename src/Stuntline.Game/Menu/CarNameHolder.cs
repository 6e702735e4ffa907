using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Names the catalogue car a template was built for; the gameplay scene identifies the driven car by it.</summary>
public sealed class CarNameHolder : Behaviour
{
    public string CarName = string.Empty;

    /// <summary>Hides the first wiper assembly among the car's children, if it has one (the garage car keeps still).</summary>
    public void DisableWipers()
    {
        if (OptionalComponents.FindInChildren(gameObject, "Wipers") is { } wipers)
        {
            wipers.gameObject.SetActive(false);
        }
    }
}
