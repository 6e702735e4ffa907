using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Switches on the scene objects that belong only to the minimap (they are stored switched off).</summary>
public sealed class MiniMapContainer : Behaviour
{
    public List<GameObject> MiniMapObjects = new();

    protected override void Start()
    {
        foreach (var go in MiniMapObjects)
        {
            if (go.Alive())
            {
                go.SetActive(true);
            }
        }
    }
}
