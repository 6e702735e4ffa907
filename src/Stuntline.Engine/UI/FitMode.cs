/*
 * Names two sizing choices; Unconstrained is the default, being zero.
 */
namespace Stuntline.Engine.UI;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
