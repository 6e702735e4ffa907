using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The garage's wash button: water spray and sound, and the shown car's dirt washed away.</summary>
public sealed class CarWash : Behaviour
{
    /// <summary>Dirt the wash takes off per second.</summary>
    public const float WashRate = 100f;

    public CarSelectionMenu? SelectionMenu;

    /// <summary>The water spray.</summary>
    public ParticleSystem? System;

    public AudioSource? Source;
    public List<AudioClip?> clips = new();

    /// <summary>The wash button.</summary>
    public void WashCar() => StartCoroutine(WashTheCar());

    protected override void Start()
    {
        if (SelectionMenu is not null)
        {
            SelectionMenu.OnChangeCar += StopAllCoroutines;
        }
    }

    protected override void OnDestroy()
    {
        if (SelectionMenu is not null)
        {
            SelectionMenu.OnChangeCar -= StopAllCoroutines;
        }
    }

    private IEnumerator WashTheCar()
    {
        if (Source is not null && !Source.isPlaying)
        {
            System?.Play();
            if (clips.Count > 0)
            {
                Source.clip = clips[GameRandom.Range(0, clips.Count)];
            }

            Source.Play();
        }

        var dirt = SelectionMenu?.Car is { } car ? car.GetComponent<VehicleDirtManager>() : null;
        if (dirt is null)
        {
            yield break;
        }

        // The store is clean at once; the picture follows over the next frames.
        dirt.SaveDirtIntensity(0f);
        while (dirt.Alive() && dirt.DirtIntensity > 0f)
        {
            dirt.DirtIntensity -= WashRate * Time.deltaTime;
            dirt.UpdateDirtIntensity();
            yield return null;
        }
    }
}
