using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Marks a decoration of the top account tier; the player always holds that tier, so it simply stays visible.</summary>
public sealed class EliteAccountElement : Behaviour
{
}
