namespace Stuntline.Engine.UI;

/// <summary>A shared opacity and interactivity for an element and everything under it.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float groupAlpha = 1f;

    public float alpha
    {
        get => groupAlpha;
        set => groupAlpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>When set, groups above this one do not apply.</summary>
    public bool ignoreParentGroups;
}
