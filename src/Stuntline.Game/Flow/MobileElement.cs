using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Marks an interface object of the phone layout; it stays as the scene has it.</summary>
public sealed class MobileElement : Behaviour
{
}
