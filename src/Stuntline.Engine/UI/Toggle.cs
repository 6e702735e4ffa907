namespace Stuntline.Engine.UI;

/// <summary>An on/off control; its <see cref="graphic"/> (a check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool on;

    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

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
        ShowGraphic();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        onValueChanged = onValueChanged.Copy();
    }

    private void Flip()
    {
        if (IsActive() && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (on == value)
        {
            return;
        }

        on = value;
        ShowGraphic();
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
