namespace Stuntline.Vehicles;

/// <summary>The reference car of the test track: a 1400 kg, 300 kW rear-drive coupe.</summary>
public static class ReferenceCar
{
    public const string TemplatePath = "TestTrack/ReferenceCar";

    /// <summary>A fresh tuning of the reference car.</summary>
    public static CarTuning Tuning() => new() { name = "Reference" };
}
