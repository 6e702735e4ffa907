using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Marks an interface object that only the desktop build shows; the phone build removes it.</summary>
public sealed class StandaloneElement : Behaviour
{
    protected override void Start()
    {
        if (Application.isMobilePlatform)
        {
            gameObject.SetActive(false);
        }
    }
}
