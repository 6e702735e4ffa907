namespace Stuntline.Engine;

/// <summary>What a clip's curve drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>All three scale axes at once.</summary>
    Scale,

    /// <summary>The alpha of an interface graphic's colour, or of a group's opacity.</summary>
    Alpha,

    /// <summary>The fill amount of an interface image.</summary>
    FillAmount,
    ColorR,
    ColorG,
    ColorB,

    /// <summary>Active when the value is 0.5 or more.</summary>
    Active,
}
