using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Marks a vehicle object as the garage display copy, not a drivable car.</summary>
public sealed class IsMenu : Behaviour
{
}
