using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The viewer overlay's touch area: its drags swing the car viewer's camera.</summary>
public sealed class CarViewOrbitMobileDrag : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CarViewOrbit? orbit;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData) => orbit?.OnMobileDrag(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
    }
}
