namespace Stuntline.Vehicles;

/// <summary>The indicator lights: off, left, right, or all four (hazard).</summary>
public enum IndicatorsOn
{
    Off = 0,
    Left = 1,
    Right = 2,
    All = 3,
}
