namespace Stuntline.Engine.UI;

/// <summary>Clips drawing and pointer hits of everything under this element to its rectangle.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
