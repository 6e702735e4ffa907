using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The start volume of a race: the first car to drive in switches the race on, once.</summary>
public sealed class StartEventTrigger : Behaviour
{
    /// <summary>The race's scene object, switched off until the trigger fires.</summary>
    public GameObject? Event;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.transform.root.GetComponent<VehicleController>() is null)
        {
            return;
        }

        Event?.SetActive(true);
        gameObject.SetActive(false);
    }
}
