/*
 * Selects whether an image's fill amount applies; Simple is the default.
 */
namespace Stuntline.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
