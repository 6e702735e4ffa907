namespace Stuntline.Game;

/// <summary>The catalogue: every car and driver the player can own. Read-only at run time.</summary>
public sealed class GameData
{
    /// <summary>The resource path the catalogue is loaded from.</summary>
    public const string ResourcePath = "GameData";

    public string SeasonName = "SeasonOne";
    public CarClass[] CarList = Array.Empty<CarClass>();
    public DriverClass[] DriverList = Array.Empty<DriverClass>();

    /// <summary>Index of the car with exactly this name; the last match wins, 0 when none matches.</summary>
    public int GetCarIdFromName(string CarName)
    {
        var id = 0;
        for (var i = 0; i < CarList.Length; i++)
        {
            if (string.Equals(CarList[i].CarName, CarName, StringComparison.Ordinal))
            {
                id = i;
            }
        }

        return id;
    }

    /// <summary>Index of the driver with exactly this name; the last match wins, 0 when none matches.</summary>
    public int GetDriverIdFromName(string DriverName)
    {
        var id = 0;
        for (var i = 0; i < DriverList.Length; i++)
        {
            if (string.Equals(DriverList[i].DriverName, DriverName, StringComparison.Ordinal))
            {
                id = i;
            }
        }

        return id;
    }
}
