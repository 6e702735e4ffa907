namespace Stuntline.Engine;

/// <summary>The surface of a collider: friction and bounce.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name) => this.name = name;

    public string name { get; set; } = "PhysicMaterial";

    public float dynamicFriction { get; set; } = 0.6f;

    public float staticFriction { get; set; } = 0.6f;

    /// <summary>0 never bounces, 1 bounces back with the full speed.</summary>
    public float bounciness { get; set; }
}
