namespace Stuntline.Engine;

/// <summary>How a 3D source fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full at the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>Inverse distance (min / distance), cut to silence at the maximum distance.</summary>
    Logarithmic,
}
