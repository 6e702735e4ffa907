namespace Stuntline.Engine;

/// <summary>Whether a body's object is shown between physics steps at its last step pose or blended towards it.</summary>
public enum RigidbodyInterpolation
{
    None,

    /// <summary>Frames between steps show the pose blended from the step before the last to the last; smooth at any frame rate, one step behind.</summary>
    Interpolate,
}
