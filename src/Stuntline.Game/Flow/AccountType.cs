namespace Stuntline.Game;

/// <summary>The tier badge of a car, a driver or the player.</summary>
public enum AccountType
{
    Lite = 0,
    Premium = 1,
    Elite = 2,
}
