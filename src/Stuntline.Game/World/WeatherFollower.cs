using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Keeps the weather's particle volume over the main camera (position only, so rain stays vertical).</summary>
public sealed class WeatherFollower : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is not null)
        {
            transform.position = cam.transform.position;
        }
    }
}
