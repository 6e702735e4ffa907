using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A button that shows one set of scene objects and hides another, alternating on each press.</summary>
public sealed class ButtonToggleObjects : Behaviour
{
    public bool Toggled;
    public List<Elements> elements = new();

    /// <summary>The toggle button: flips, then shows exactly the elements whose mark matches.</summary>
    public void SwitchElements()
    {
        Toggled = !Toggled;
        foreach (var e in elements)
        {
            e.element?.SetActive(Toggled == e.toEnabled);
        }
    }

    /// <summary>One object the toggle drives and the state in which it shows.</summary>
    public sealed class Elements
    {
        public GameObject? element;
        public bool toEnabled;
    }
}
