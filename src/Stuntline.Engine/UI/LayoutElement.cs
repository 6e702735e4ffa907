namespace Stuntline.Engine.UI;

/// <summary>Overrides the size a layout group gives this element, or takes it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>Negative: not set (the element's own size is used).</summary>
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public bool ignoreLayout;
}
