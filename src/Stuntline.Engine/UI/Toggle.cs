/*
 * Keeps one on/off state and sends clicks, submits and assignments from code through Set, which
 * stores the value, shows or hides the graphic, tells the group and lastly notifies listeners. The
 * group answers by setting isOn to false on its other toggles. Membership follows the enabled
 * state: OnEnable adds the toggle and OnDisable removes it, while joined keeps the reference for
 * the next enable.
 */
namespace Stuntline.Engine.UI;

/// <summary>An on/off control; its <see cref="graphic"/> (a check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool on;
    private ToggleGroup? joined;

    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    /// <summary>The exclusive group this toggle belongs to (null: none).</summary>
    public ToggleGroup? group
    {
        get => joined;
        set
        {
            joined?.Remove(this);
            joined = value;
            if (value is not null)
            {
                value.Add(this);
                // A toggle that arrives already on takes over the group, so the other members go
                // off.
                if (on)
                {
                    value.TurnedOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == MouseButtonId.Left)
        {
            Flip();
        }
    }

    public void OnSubmit() => Flip();

    protected override void OnEnable()
    {
        base.OnEnable();
        joined?.Add(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        joined?.Remove(this);
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        // The clone needs its own event, or a listener added to one would also hear the other.
        onValueChanged = onValueChanged.Copy();
    }

    private void Flip()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        // In a group that must keep one toggle on, clicking the one that is on changes nothing.
        if (on && joined is { allowSwitchOff: false })
        {
            return;
        }

        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (on == value)
        {
            return;
        }

        on = value;
        ShowGraphic();
        if (on)
        {
            // Runs before this toggle's own event: when B replaces A, A's listeners get false
            // first, then B's get true.
            joined?.TurnedOn(this);
        }

        if (notify)
        {
            onValueChanged.Invoke(on);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null)
        {
            graphic.enabled = on;
        }
    }
}
