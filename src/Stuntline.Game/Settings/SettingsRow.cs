using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>One line of the settings screen: a setting with its value between two arrows, or an action with its two controls.</summary>
public sealed class SettingsRow : Behaviour
{
    public Image? Plate;
    public Text? Caption;
    public GameObject? ValueGroup;
    public Text? Value;
    public GameObject? BindGroup;
    public Image? PrimaryPlate;
    public Text? Primary;
    public Image? SecondaryPlate;
    public Text? Secondary;

    /// <summary>Shows the row with the widgets of its page, or hides it.</summary>
    public void Show(bool visible, bool controls)
    {
        gameObject.SetActive(visible);
        ValueGroup?.SetActive(!controls);
        BindGroup?.SetActive(controls);
    }

    /// <summary>Marks the selected row, and on the controls page its selected slot (0 or 1).</summary>
    public void Highlight(bool selected, int slot)
    {
        if (Plate is not null)
        {
            Plate.outlineColor = selected ? MenuSceneUi.Accent : MenuSceneUi.Outline;
            Plate.outlineWidth = selected ? 2.5f : 1.5f;
        }

        Mark(PrimaryPlate, selected && slot == 0);
        Mark(SecondaryPlate, selected && slot == 1);
    }

    private static void Mark(Image? plate, bool on)
    {
        if (plate is not null)
        {
            plate.outlineColor = on ? MenuSceneUi.Gold : MenuSceneUi.Outline;
            plate.outlineWidth = on ? 2.5f : 1.5f;
        }
    }
}
