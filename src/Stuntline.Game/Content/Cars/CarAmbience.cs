using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Ties a car template to its surroundings: its materials take the scene's reflection, its smoke and
/// dust the sun's colour (the wheels' road smoke also the livery's smoke colour), and it breaks props.
/// </summary>
public static class CarAmbience
{
    /// <summary>A drivable car step.</summary>
    public static void ApplyDrivable(GameObject car, CarDesign design)
    {
        AddReflections(car);
        car.AddComponent<FractureObject>();
        TintParticles(car);
    }

    /// <summary>A garage car step: the display car refreshes its reflections as soon as it appears.</summary>
    public static void ApplyMenu(GameObject car, CarDesign design) => AddReflections(car).SetIsMenu(true);

    private static SetMaterialsCubemap AddReflections(GameObject car)
    {
        var reflections = car.AddComponent<SetMaterialsCubemap>();
        reflections.FindMeshrenders();
        return reflections;
    }

    // Glowing effects (sparks, flames) keep their own colour; smoke and dust are lit by the sun.
    private static void TintParticles(GameObject car)
    {
        var roadSmoke = new HashSet<GameObject>();
        foreach (var wheel in car.GetComponentsInChildren<WheelGroundEffects>(true))
        {
            if (wheel.effects.Count > 0 && wheel.effects[0] is { } smoke)
            {
                roadSmoke.Add(smoke);
            }
        }

        foreach (var ps in car.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (ps.additive)
            {
                continue;
            }

            if (roadSmoke.Contains(ps.gameObject))
            {
                ps.gameObject.AddComponent<ParticlesAmbientAndCustomization>();
            }
            else
            {
                ps.gameObject.AddComponent<ParticlesAmbientColor>();
            }
        }
    }
}
