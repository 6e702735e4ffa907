/*
 * Wires the game's content together in one call: it registers the resource paths, then hangs the
 * extra build steps on the car and collectible templates. The steps do not run here; the templates
 * run them in list order whenever they build an object.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Registers every resource path of the game: catalogue, templates, textures, sounds, music, texts.</summary>
public static class ContentRegistry
{
    /// <summary>
    /// The Register calls of CarTemplates and CollectibleTemplates empty their step lists, so steps
    /// must be added after them. That also keeps steps from doubling up if this method runs again.
    /// </summary>
    public static void RegisterAll()
    {
        Resources.Register(GameData.ResourcePath, () => CatalogueContent.Build());
        ProceduralTextures.Register();
        CarTemplates.Register();
        CarTemplates.DrivableCarSteps.Add(static (car, _) => car.AddComponent<StuntPointManager>());
        TrafficTemplates.Register();
        TrafficContent.Register();
        DriverBuilder.Register();
        CollectibleTemplates.Register();
        CollectibleTemplates.Steps.Add(CollectiblePickup.Apply);
        AudioContent.Register();
        MenuTexts.Register();
        CarTemplates.DrivableCarSteps.Add(static (car, design) => car.AddComponent<CarNameHolder>().CarName = design.Name);
        CarTemplates.MenuCarSteps.Add(static (car, design) => car.AddComponent<CarNameHolder>().CarName = design.Name);
        CarTemplates.DrivableCarSteps.Add(static (car, _) => car.AddComponent<CarLiveryLoader>().Setup());
        // Pickup is the only body style that sets this flag; a Rally car gets false.
        CarTemplates.DrivableCarSteps.Add(static (car, design) => car.AddComponent<SetupBehaviour>().IsOfforad = design.Style == BodyStyle.Pickup);
        CarTemplates.DrivableCarSteps.Add(DamageContent.Apply);
        CarTemplates.DrivableCarSteps.Add(CarNameTag.Apply);
        CarTemplates.DrivableCarSteps.Add(CarLivingParts.ApplyDrivable);
        CarTemplates.DrivableCarSteps.Add(CarSoundContent.Apply);
        CarTemplates.MenuCarSteps.Add(CarLivingParts.ApplyMenu);

        // Last, so it reaches the effects and parts every earlier step added.
        CarTemplates.DrivableCarSteps.Add(CarAmbience.ApplyDrivable);
        CarTemplates.MenuCarSteps.Add(CarAmbience.ApplyMenu);
    }
}
