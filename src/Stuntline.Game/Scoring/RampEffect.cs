/*
 * Plays a list of particle systems one after another when a vehicle enters the trigger.
 * OnTriggerEnter starts the EffectRun coroutine, and isDoing locks out further entries until the
 * last wait is over. Three systems at the default 0.1 s make a burst of about 0.3 s.
 */
using System.Collections;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A trigger at a ramp's lip: a short burst of particles and whooshes when a car passes; passes during a burst are ignored.</summary>
public sealed class RampEffect : Behaviour
{
    private const float MinPitch = 0.8f;
    private const float MaxPitch = 1.3f;

    private WaitForSeconds? effectWait;

    public List<ParticleSystem> Systems = new();
    public float EffectTime = 0.1f;
    public AudioSource? Source;
    public bool isDoing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isDoing && other.GetComponentInParent<VehicleController>() is not null)
        {
            // An empty list must leave the flag false, because EffectRun then exits before the
            // line that clears it.
            isDoing = Systems.Count > 0;
            StartCoroutine(EffectRun());
        }
    }

    private IEnumerator EffectRun()
    {
        if (Systems.Count == 0)
        {
            yield break;
        }

        isDoing = true;
        if (effectWait is null || effectWait.Seconds != EffectTime)
        {
            // The wait object is reused between steps and rebuilt only when EffectTime has
            // changed.
            effectWait = new WaitForSeconds(EffectTime);
        }

        for (var i = 0; i < Systems.Count; i++)
        {
            Systems[i].Play();
            if (Source is not null)
            {
                Source.pitch = GameRandom.Range(MinPitch, MaxPitch);
                Source.Play();
            }

            yield return effectWait;
        }

        isDoing = false;
    }
}
