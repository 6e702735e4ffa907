using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A scene object that changes the combo when the player's car touches it.</summary>
public sealed class HitPoint : Behaviour
{
    /// <summary>What a scoring event does to the combo.</summary>
    public enum HitPointType
    {
        reset = 0,
        add = 1,
        addInstant = 2,
        MisteryBox = 3,
    }

    public HitPointType Type;
    public int AddPoints = 500;
}
