namespace Stuntline.Engine;

/// <summary>Base of every collider shape on an object.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports overlaps and never pushes.</summary>
    public bool isTrigger { get; set; }
}
