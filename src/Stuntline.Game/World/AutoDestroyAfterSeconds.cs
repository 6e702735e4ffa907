using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Hides (or, with <see cref="Disable"/> off, removes) its object five seconds after it first appears.</summary>
public sealed class AutoDestroyAfterSeconds : Behaviour
{
    public const float Delay = 5f;

    // The wait is read when it is yielded, so every copy can share one.
    private static readonly WaitForSeconds Wait = new(Delay);

    public bool Disable = true;

    protected override void Start() => StartCoroutine(Expire());

    private IEnumerator Expire()
    {
        yield return Wait;
        if (Disable)
        {
            gameObject.SetActive(false);
        }
        else
        {
            Destroy(gameObject);
        }
    }
}
