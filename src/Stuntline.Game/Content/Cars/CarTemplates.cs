using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Registers "Cars/", "MenuVehicles/" and "CarIcons/" for every catalogue car.</summary>
public static class CarTemplates
{
    /// <summary>
    /// Steps other subsystems add to every drivable car template after it is built (name holder,
    /// handling set-up, paint loader, dirt, effects, driver instancer...). Each gets the car and its design.
    /// </summary>
    public static readonly List<Action<GameObject, CarDesign>> DrivableCarSteps = new();

    /// <summary>Steps added to every garage display copy after it is built.</summary>
    public static readonly List<Action<GameObject, CarDesign>> MenuCarSteps = new();

    /// <summary>Registers the paths and forgets steps added by an earlier registration (add steps after this).</summary>
    public static void Register()
    {
        DrivableCarSteps.Clear();
        MenuCarSteps.Clear();
        foreach (var design in CarDesigns.Player)
        {
            var d = design;
            Resources.RegisterTemplate("Cars/" + d.Name, () => BuildDrivable(d));
            Resources.RegisterTemplate("MenuVehicles/" + d.Name, () => BuildMenu(d));
            Resources.Register("CarIcons/" + d.Name, () => CarIconStore.Load(d.Name) ?? CarIconRenderer.Render(d, CatalogueContent.StockLivery(d)));
        }
    }

    /// <summary>The drivable car of a design: model, physics and every added step.</summary>
    public static GameObject BuildDrivable(CarDesign design)
    {
        var car = CarAssembler.Build(design, CatalogueContent.StockLivery(design));
        car.tag = "Player";
        CarPhysicsRig.AddDrivable(car, design);
        foreach (var step in DrivableCarSteps)
        {
            step(car, design);
        }

        return car;
    }

    /// <summary>The garage copy: the same model, marked with <see cref="IsMenu"/>, no physics.</summary>
    public static GameObject BuildMenu(CarDesign design)
    {
        var car = CarAssembler.Build(design, CatalogueContent.StockLivery(design));
        car.AddComponent<IsMenu>();
        foreach (var step in MenuCarSteps)
        {
            step(car, design);
        }

        return car;
    }
}
