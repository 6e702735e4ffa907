using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Paints the player's minimap marker in the driven car's saved body colour.</summary>
public static class MiniMapTint
{
    /// <summary>Marker colours are brightened by this factor (alpha included) so they read on the dark map.</summary>
    public const float Brightness = 1.5f;

    /// <summary>Waits for the end of the frame (the car is fully set up by then), then tints the marker.</summary>
    public static IEnumerator TintWithPlayerCar(Component marker, Transform? car)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!marker.Alive())
        {
            yield break;
        }

        var renderer = marker.GetComponent<MeshRenderer>() ?? marker.GetComponentInChildren<MeshRenderer>();
        renderer?.material?.SetColor("_Color", MarkerColor(PlayerCarName(car)));
    }

    /// <summary>The driven car's catalogue name: its name holder, else the gameplay manager's choice, else the saved selection.</summary>
    public static string PlayerCarName(Transform? car)
    {
        var holder = car is not null && car.Alive()
            ? car.GetComponentInParent<CarNameHolder>() ?? car.GetComponentInChildren<CarNameHolder>()
            : null;
        holder ??= Vehicles.VehicleSceneManager.activePlayerVehicleOrNull?.GetComponentInChildren<CarNameHolder>();
        if (holder is not null && holder.CarName.Length > 0)
        {
            return holder.CarName;
        }

        var chosen = GameplayManager.Instance?.PlayerVehicleName;
        return string.IsNullOrEmpty(chosen) ? SavedKeys.CarName.Read() : chosen;
    }

    /// <summary>The saved body colour of the car (its stock colour when never painted), brightened.</summary>
    public static Color MarkerColor(string carName)
    {
        var catalogue = Resources.Load<GameData>(GameData.ResourcePath);
        var stock = Color.white;
        if (catalogue is not null && catalogue.CarList.Length > 0)
        {
            stock = catalogue.CarList[catalogue.GetCarIdFromName(carName)].StockCarColor.carBodyColor;
        }

        var r = SavedKeys.CarLivery(carName, "_BodyR", stock.r).Read();
        var g = SavedKeys.CarLivery(carName, "_BodyG", stock.g).Read();
        var b = SavedKeys.CarLivery(carName, "_BodyB", stock.b).Read();
        return new Color(Brightness * r, Brightness * g, Brightness * b, Brightness);
    }
}
