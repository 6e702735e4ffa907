namespace Stuntline.Engine.UI;

/// <summary>Sizes the element to its content: its layout group's children, or its text.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}
