using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A hook for controls and animations that removes its object after a delay.</summary>
public sealed class DestroyAfterSeconds : Behaviour
{
    /// <summary>Removes the object after <paramref name="t"/> seconds.</summary>
    public void DestroyObject(float t) => Destroy(gameObject, t);
}
