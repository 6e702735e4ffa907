/*
 * Plain mutable record of one driver entry, which GameData.GetDriverIdFromName finds by exact
 * DriverName.
 */
namespace Stuntline.Game;

/// <summary>One driver of the catalogue.</summary>
public sealed class DriverClass
{
    public string DriverName = string.Empty;
    public int Price;
    public int LevelRequired;
    public AccountType AccountRequired = AccountType.Lite;
    public bool Unlocked;
}
