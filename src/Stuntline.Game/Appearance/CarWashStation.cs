using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The map's drive-through car wash: while a car is inside, the water sprays run and the wash sounds;
/// a dirty car that drives in is washed clean, and the player's own car is stored clean at once.
/// </summary>
public sealed class CarWashStation : Behaviour
{
    public List<ParticleSystem> Sprays = new();

    public AudioSource? Source;
    public List<AudioClip?> clips = new();

    // A car's body can be several colliders: each car inside with how many of its colliders overlap.
    private readonly List<(VehicleController Car, int Colliders)> inside = new(4);

    // Cars still being washed; a car that drives on before the dirt is gone is finished off as it goes.
    private readonly List<VehicleDirtManager> washing = new(4);

    /// <summary>True while any car is inside.</summary>
    public bool IsWashing => inside.Count > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.GetComponentInParent<VehicleController>();
        if (car is null)
        {
            return;
        }

        var at = IndexOf(car);
        if (at >= 0)
        {
            inside[at] = (car, inside[at].Colliders + 1);
            return;
        }

        inside.Add((car, 1));
        if (inside.Count == 1)
        {
            StartSpray();
        }

        if (car.GetComponent<VehicleDirtManager>() is { } dirt)
        {
            // A remote player's or a rival's copy of the same model must not wipe the player's stored dirt.
            if (car == VehicleSceneManager.activePlayerVehicleOrNull)
            {
                dirt.SaveDirtIntensity(0f);
            }

            if (!washing.Contains(dirt))
            {
                washing.Add(dirt);
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var car = other.GetComponentInParent<VehicleController>();
        var at = car is null ? -1 : IndexOf(car);
        if (at < 0)
        {
            return;
        }

        var left = inside[at].Colliders - 1;
        if (left > 0)
        {
            inside[at] = (inside[at].Car, left);
            return;
        }

        inside.RemoveAt(at);
        if (inside.Count == 0)
        {
            StopSpray();
        }
    }

    protected override void Update()
    {
        if (inside.Count == 0 && washing.Count == 0)
        {
            return;
        }

        // A car destroyed or switched off inside never sends its exit.
        for (var i = inside.Count - 1; i >= 0; i--)
        {
            if (!inside[i].Car.Alive() || !inside[i].Car.gameObject.activeInHierarchy)
            {
                inside.RemoveAt(i);
                if (inside.Count == 0)
                {
                    StopSpray();
                }
            }
        }

        var step = CarWash.WashRate * Time.deltaTime;
        for (var i = washing.Count - 1; i >= 0; i--)
        {
            var dirt = washing[i];
            if (!dirt.Alive())
            {
                washing.RemoveAt(i);
                continue;
            }

            dirt.DirtIntensity -= step;
            if (dirt.DirtIntensity <= 0f)
            {
                dirt.DirtIntensity = 0f;
                washing.RemoveAt(i);
            }

            dirt.UpdateDirtIntensity();
        }
    }

    private int IndexOf(VehicleController car)
    {
        for (var i = 0; i < inside.Count; i++)
        {
            if (inside[i].Car == car)
            {
                return i;
            }
        }

        return -1;
    }

    private void StartSpray()
    {
        for (var i = 0; i < Sprays.Count; i++)
        {
            Sprays[i].Play();
        }

        if (Source is not null && !Source.isPlaying)
        {
            if (clips.Count > 0)
            {
                Source.clip = clips[GameRandom.Range(0, clips.Count)];
            }

            Source.Play();
        }
    }

    private void StopSpray()
    {
        for (var i = 0; i < Sprays.Count; i++)
        {
            Sprays[i].Stop();
        }

        Source?.Stop();
    }
}
