using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The wiper assembly of a car: it runs, with its sound, when the car starts out in the wet night.</summary>
public sealed class Wipers : Behaviour
{
    /// <summary>The weather preset the wipers run in.</summary>
    public const int WetPresetIndex = 3;

    public AudioSource? Source;

    /// <summary>The wiper animations, disabled until the wipers run.</summary>
    public List<Animator> Animators = new();

    /// <summary>True once the wipers were started.</summary>
    public bool Running { get; private set; }

    protected override void Start()
    {
        if (WeatherManager.Instance is not { } weather || weather.index != WetPresetIndex)
        {
            return;
        }

        Running = true;
        Source?.Play();
        foreach (var a in Animators)
        {
            if (a is not null)
            {
                a.enabled = true;
            }
        }
    }
}
