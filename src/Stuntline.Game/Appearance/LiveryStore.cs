/*
 * Maps a CarBodyColor to separate saved values, each addressed by car name plus a channel suffix.
 * Load and Save spell out the same suffixes independently, so a change to one must be made in the
 * other or that channel falls back to stock.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Reads and writes a car's livery under its saved keys; an absent key reads the stock livery's value.</summary>
public static class LiveryStore
{
    /// <summary>Fills <paramref name="into"/> from the store; every channel but the glass gets alpha 1.</summary>
    public static void Load(string carName, CarBodyColor stock, CarBodyColor into)
    {
        // Fallback works per component: with only _BodyR saved as 0.5 and a stock of (0.1, 0.2,
        // 0.3), the result is (0.5, 0.2, 0.3).
        into.carBodyColor = ReadRgb(carName, "_BodyR", "_BodyG", "_BodyB", stock.carBodyColor);
        into.specularColor = ReadRgb(carName, "_SpecularR", "_SpecularG", "_SpecularB", stock.specularColor);
        into.reflectionColor = ReadRgb(carName, "_refR", "_refG", "_refB", stock.reflectionColor);
        into.opaqueLevel = SavedKeys.CarOpaqueLevel(carName, stock.opaqueLevel).Read();
        into.rimColor = ReadRgb(carName, "_rimR", "_rimG", "_rimB", stock.rimColor);
        var glass = ReadRgb(carName, "_glassR", "_glassG", "_glassB", stock.glassColor);
        // ReadRgb returns alpha 1, so the saved glass alpha has to be put in afterwards.
        into.glassColor = glass with { a = Read(carName, "_glassA", stock.glassColor.a) };
        into.smokeColor = ReadRgb(carName, "_smokeR", "_smokeG", "_smokeB", stock.smokeColor);
        into.nosColor = ReadRgb(carName, "_nosR", "_nosG", "_nosB", stock.nosColor);
    }

    /// <summary>A new livery read from the store.</summary>
    public static CarBodyColor Load(string carName, CarBodyColor stock)
    {
        // Filling a new object leaves the stock livery untouched for later fallbacks.
        var livery = new CarBodyColor();
        Load(carName, stock, livery);
        return livery;
    }

    /// <summary>Writes every livery key of the car.</summary>
    public static void Save(string carName, CarBodyColor livery)
    {
        WriteRgb(carName, "_BodyR", "_BodyG", "_BodyB", livery.carBodyColor);
        WriteRgb(carName, "_SpecularR", "_SpecularG", "_SpecularB", livery.specularColor);
        WriteRgb(carName, "_refR", "_refG", "_refB", livery.reflectionColor);
        // The 0 only fills the key's stock argument; the value written is the livery's level.
        SavedKeys.CarOpaqueLevel(carName, 0).Write(livery.opaqueLevel);
        WriteRgb(carName, "_rimR", "_rimG", "_rimB", livery.rimColor);
        WriteRgb(carName, "_glassR", "_glassG", "_glassB", livery.glassColor);
        SavedKeys.CarLivery(carName, "_glassA", 0f).Write(livery.glassColor.a);
        WriteRgb(carName, "_smokeR", "_smokeG", "_smokeB", livery.smokeColor);
        WriteRgb(carName, "_nosR", "_nosG", "_nosB", livery.nosColor);
    }

    private static float Read(string carName, string suffix, float stock) => SavedKeys.CarLivery(carName, suffix, stock).Read();

    /// <summary>
    /// Alpha is fixed at 1, whatever the stock colour has.
    /// </summary>
    private static Color ReadRgb(string carName, string r, string g, string b, Color stock) =>
        new(Read(carName, r, stock.r), Read(carName, g, stock.g), Read(carName, b, stock.b), 1f);

    /// <summary>
    /// Drops c.a, so a channel that needs its alpha kept must write it separately, as Save does for
    /// glass.
    /// </summary>
    private static void WriteRgb(string carName, string r, string g, string b, Color c)
    {
        SavedKeys.CarLivery(carName, r, 0f).Write(c.r);
        SavedKeys.CarLivery(carName, g, 0f).Write(c.g);
        SavedKeys.CarLivery(carName, b, 0f).Write(c.b);
    }
}
