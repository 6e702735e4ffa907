namespace Stuntline.Vehicles;

/// <summary>The engine's torque over its revolutions: a smooth hump peaking at the tuned revs.</summary>
public static class EngineCurve
{
    /// <summary>Torque in newton metres at the given revolutions, full throttle.</summary>
    public static float TorqueAt(CarTuning t, float rpm)
    {
        var peak = t.maxEngineTorqueAtRPM;
        float shape;
        if (rpm <= peak)
        {
            var x = Math.Clamp((rpm - t.minEngineRPM) / MathF.Max(1f, peak - t.minEngineRPM), 0f, 1f);
            shape = t.torqueAtIdle + ((1f - t.torqueAtIdle) * (1f - ((1f - x) * (1f - x))));
        }
        else
        {
            var x = Math.Clamp((rpm - peak) / MathF.Max(1f, t.maxEngineRPM - peak), 0f, 1f);
            shape = 1f - ((1f - t.torqueAtRedline) * x * x);
        }

        return t.maxEngineTorque * shape;
    }

    /// <summary>Power in kilowatts at the given revolutions, full throttle.</summary>
    public static float PowerKwAt(CarTuning t, float rpm) => TorqueAt(t, rpm) * rpm * MathF.PI / 30f / 1000f;
}
