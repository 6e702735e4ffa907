namespace Stuntline.Vehicles;

/// <summary>A horn a car template may carry; the high-beam control sounds it with a headlight flash.</summary>
public interface IVehicleHorn
{
    bool isSounding { get; }

    /// <summary>How long one sounding lasts, seconds.</summary>
    float clipLength { get; }

    void PlayHorn();

    void StopHorn();
}
