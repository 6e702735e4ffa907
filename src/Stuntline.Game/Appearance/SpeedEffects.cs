using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Leaves and rain streaks that rush past the player's car above 80 km/h, taking over from the
/// weather's own foliage and rain while they play.
/// </summary>
public sealed class SpeedEffects : Behaviour
{
    /// <summary>Above this speed (km/h) the effects follow the car.</summary>
    public const float MinSpeed = 80f;

    public VehicleController? target;
    public ParticleSystem? Foliage;
    public ParticleSystem? Rain;

    private ParticleSystem? weatherFoliage;
    private ParticleSystem? weatherRain;
    private WeatherManager? weather;
    private bool showFoliage;
    private bool showRain;

    /// <summary>Shows each effect exactly when the current weather uses it and takes the weather's own effects.</summary>
    public void ApplyWeather()
    {
        var w = weather?.GetActualWeather();
        showFoliage = w is { UseFoliage: true };
        showRain = w is { UseRain: true };
        Foliage?.gameObject.SetActive(showFoliage);
        Rain?.gameObject.SetActive(showRain);
        weatherFoliage = weather?.FoliageEffect?.GetComponent<ParticleSystem>();
        weatherRain = weather?.RainEffect?.GetComponent<ParticleSystem>();
    }

    protected override void Start()
    {
        weather = WeatherManager.Instance;
        if (weather is not null)
        {
            weather.OnWeatherChange += ApplyWeather;
        }

        ApplyWeather();
    }

    protected override void OnDestroy()
    {
        if (weather is not null)
        {
            weather.OnWeatherChange -= ApplyWeather;
        }
    }

    protected override void Update()
    {
        var car = target ?? VehicleSceneManager.activePlayerVehicleOrNull;
        if (car is null || !car.Alive())
        {
            return;
        }

        if (car.speed > MinSpeed)
        {
            var velocity = car.rigid is not null ? car.rigid.velocity : car.transform.forward;
            transform.SetPositionAndRotation(car.transform.position, velocity.LengthSquared() > 1e-4f ? MathUtil.LookRotation(velocity) : car.transform.rotation);
            if (showFoliage)
            {
                Swap(Foliage, weatherFoliage);
            }

            if (showRain)
            {
                Swap(Rain, weatherRain);
            }
        }
        else
        {
            if (showFoliage)
            {
                Swap(weatherFoliage, Foliage);
            }

            if (showRain)
            {
                Swap(weatherRain, Rain);
            }
        }
    }

    // Plays one effect and stops the other (each only when it is not already so).
    private static void Swap(ParticleSystem? play, ParticleSystem? stop)
    {
        if (play is not null && !play.isPlaying)
        {
            play.Play();
        }

        if (stop is not null && stop.isPlaying)
        {
            stop.Stop();
        }
    }
}
