namespace Stuntline.Engine.UI;

/// <summary>Base of interface components: gives the element's rectangle (added on demand).</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? rt;

    public RectTransform rectTransform
    {
        get
        {
            if (rt is null || rt.IsDestroyed || !ReferenceEquals(rt.gameObject, gameObject))
            {
                rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            }

            return rt;
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActive() => isActiveAndEnabled;
}
