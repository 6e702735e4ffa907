namespace Stuntline.Engine.UI;

/// <summary>Marks a component that receives interface events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

/// <summary>Enter (or the gamepad's south button) on the selected element.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit();
}

/// <summary>Escape (or the gamepad's east button) on the selected element.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel();
}

/// <summary>Arrow keys or the d-pad on the selected element; return true when the element used the move.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    bool OnMove(MoveDirection direction);
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}
