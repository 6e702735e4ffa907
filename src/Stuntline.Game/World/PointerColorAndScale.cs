/*
 * Sets a map marker's local scale once, in Start, according to its Type; the player's marker is
 * also handed to MiniMapTint, which recolours it at the end of the frame.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A marker that only sizes and tints itself when first active; it does not move.</summary>
public sealed class PointerColorAndScale : Behaviour
{
    public enum PointerType
    {
        player = 0,
        opponent = 1,
        police = 2,
    }

    private const float OpponentScale = 0.7f;

    public PointerType Type;

    protected override void Start()
    {
        switch (Type)
        {
            case PointerType.player:
                transform.localScale = Vector3.One;
                // With a null car, MiniMapTint asks the active player vehicle, then the gameplay
                // manager, then the saved selection for the name.
                StartCoroutine(MiniMapTint.TintWithPlayerCar(this, null));
                break;
            case PointerType.opponent:
                transform.localScale = new Vector3(OpponentScale);
                break;
            case PointerType.police:
                transform.localScale = Vector3.One;
                break;
        }
    }
}
