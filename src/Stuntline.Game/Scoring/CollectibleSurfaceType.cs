using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Marks a surface object; only surfaces of type <see cref="Type.All"/> receive collectibles.</summary>
public sealed class CollectibleSurfaceType : Behaviour
{
    public enum Type
    {
        None = 0,
        All = 1,
    }

    public Type type;
}
