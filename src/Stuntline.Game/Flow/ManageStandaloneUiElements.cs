using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Moves the tachometer and the minimap to their desktop places; the phone build switches it off.</summary>
public sealed class ManageStandaloneUiElements : Behaviour
{
    public Transform? RPM;
    public Transform? MiniMap;
    public Vector3 RPMposition;
    public Vector3 MiniMapposition;

    protected override void Start()
    {
        if (Application.isMobilePlatform)
        {
            enabled = false;
            return;
        }

        if (RPM is not null)
        {
            RPM.localPosition = RPMposition;
        }

        if (MiniMap is not null)
        {
            MiniMap.localPosition = MiniMapposition;
        }
    }
}
