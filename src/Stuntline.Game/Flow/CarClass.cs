/*
 * Carries one catalogue car's name, price, unlock conditions and stock livery, whose nosColor
 * DashboardInputs uses for its nitro bar.
 */
namespace Stuntline.Game;

/// <summary>One car of the catalogue.</summary>
public sealed class CarClass
{
    public string CarName = string.Empty;
    public int Price;
    public int LevelRequired;
    public bool Unlocked;
    public AccountType AccountRequired = AccountType.Lite;
    public float carFov = 30f;
    public CarBodyColor StockCarColor = new();
}
