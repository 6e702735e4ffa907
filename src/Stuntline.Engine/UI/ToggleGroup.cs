/*
 * Keeps a list of toggles that add and remove themselves, and turns the others off when one goes
 * on. Toggle.Set calls TurnedOn, which writes isOn on the others; that does not recurse, because
 * only a toggle going on reports back.
 */
namespace Stuntline.Engine.UI;

/// <summary>Makes its toggles exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>When false, the toggle that is on cannot be turned off by clicking it.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> members => toggles;

    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.isOn)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Ignores allowSwitchOff, which limits clicks and submits but not changes from code.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles)
        {
            if (notify)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in toggles)
        {
            if (t != on && t.isOn)
            {
                t.isOn = false;
            }
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        // The clone starts empty; toggles add themselves in OnEnable.
        toggles.Clear();
    }
}
