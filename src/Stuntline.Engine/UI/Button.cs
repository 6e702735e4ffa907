namespace Stuntline.Engine.UI;

/// <summary>A clickable control: a click, or Enter/the gamepad's south button while selected, runs <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == MouseButtonId.Left)
        {
            Press();
        }
    }

    public void OnSubmit() => Press();

    internal override void ResetForClone()
    {
        base.ResetForClone();
        onClick = onClick.Copy();
    }

    private void Press()
    {
        if (IsActive() && IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
