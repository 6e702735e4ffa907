namespace Stuntline.Vehicles;

/// <summary>A car component that gathers dirt while its wheels slide on ground type 1.</summary>
public interface IVehicleDirtReceiver
{
    void IncreaseDirtIntensity(float amount);

    void UpdateDirtIntensity();
}
