namespace Stuntline.Vehicles;

/// <summary>
/// Gear selection: automatic or manual changes, the short change during which the clutch is open,
/// neutral, and the automatic switch into reverse when the driver holds the brake at a standstill.
/// </summary>
public sealed class Gearbox
{
    private float changeTimer;
    private float dwellTimer;
    private int pendingGear;
    private float standstill;

    // Set by a change up that wheelspin called for: the lower gear only spun the wheels, so the box keeps
    // the higher one while the driver stays on the throttle and the car has not slowed below this speed.
    private float tractionHoldKmh;
    private float spinTime;

    // Wheelspin must last this long before it calls for a longer gear: a wheel spinning up for a moment
    // (a kerb, the lip of a ramp) is not a surface that will not take the power.
    private const float SpinBeforeChange = 0.2f;

    /// <summary>Seconds the car must stand still with the brake held before the automatic selects reverse.</summary>
    public const float ReverseHold = 0.45f;

    /// <summary>Forward gear index from 0 (first); meaningless while <see cref="direction"/> is -1.</summary>
    public int currentGear { get; private set; }

    /// <summary>1 driving forwards, -1 in reverse.</summary>
    public int direction { get; private set; } = 1;

    /// <summary>A change is in progress: no drive reaches the wheels.</summary>
    public bool changingGear { get; private set; }

    public bool automatic = true;

    /// <summary>Held in neutral: the engine is disconnected.</summary>
    public bool NGear;

    /// <summary>Asks for a change to a forward gear (or reverse with -1) that takes the change delay.</summary>
    public void ShiftTo(int gear, CarTuning t)
    {
        var last = t.gearRatios.Length - 1;
        if (gear < -1 || gear > last || changingGear)
        {
            return;
        }

        if (gear == -1 && direction == -1)
        {
            return;
        }

        if (gear >= 0 && direction == 1 && gear == currentGear)
        {
            return;
        }

        pendingGear = gear;
        changingGear = true;
        changeTimer = t.gearShiftingDelay;
    }

    public void ShiftUp(CarTuning t)
    {
        if (direction == -1)
        {
            ShiftTo(0, t);
        }
        else
        {
            ShiftTo(currentGear + 1, t);
        }
    }

    public void ShiftDown(CarTuning t)
    {
        if (direction == 1 && currentGear == 0)
        {
            ShiftTo(-1, t);
        }
        else if (direction == 1)
        {
            ShiftTo(currentGear - 1, t);
        }
    }

    /// <summary>The ratio between engine and wheels now (0 while changing or in neutral).</summary>
    public float Ratio(CarTuning t)
    {
        if (changingGear || NGear)
        {
            return 0f;
        }

        return direction == -1 ? -t.reverseRatio * t.finalDrive : t.gearRatios[currentGear] * t.finalDrive;
    }

    /// <summary>The ratio the engine would see in the selected gear, also while changing.</summary>
    public float SelectedRatio(CarTuning t) =>
        direction == -1 ? -t.reverseRatio * t.finalDrive : t.gearRatios[currentGear] * t.finalDrive;

    /// <summary>Advances a change in progress and, in automatic mode, picks gears.</summary>
    /// <param name="wheelRpm">Engine revolutions the driven wheels' spin implies in the current gear.</param>
    /// <param name="rpm">Engine revolutions the road speed implies in the current gear.</param>
    /// <param name="forwardSpeed">Speed along the car's heading, m/s (negative backwards).</param>
    public void Step(float dt, CarTuning t, float wheelRpm, float rpm, float forwardSpeed, float throttle, float brake)
    {
        dwellTimer -= dt;
        if (changingGear)
        {
            changeTimer -= dt;
            if (changeTimer <= 0f)
            {
                changingGear = false;
                dwellTimer = 0.8f;
                if (pendingGear == -1)
                {
                    direction = -1;
                    currentGear = 0;
                }
                else
                {
                    direction = 1;
                    currentGear = pendingGear;
                }
            }

            return;
        }

        if (!automatic || NGear || dwellTimer > 0f)
        {
            return;
        }

        var kmh = forwardSpeed * 3.6f;
        if (direction == 1)
        {
            // Stopped with the brake still held and no throttle, the driver wants to back up; the car
            // first comes to a full stop and stands a moment, so braking hard never turns into reversing.
            var holding = MathF.Abs(kmh) < 0.5f && brake > 0.5f && throttle < 0.05f;
            standstill = holding ? standstill + dt : 0f;
            if (standstill >= ReverseHold)
            {
                standstill = 0f;
                ShiftTo(-1, t);
                return;
            }

            var upAt = t.gearShiftUpAt * t.maxEngineRPM;
            var downAt = t.gearShiftDownAt * t.maxEngineRPM;

            // Wheels spinning on grass or dirt hold the engine in the red while the road speed is still
            // low; a longer gear is what eases the spin, so the box changes up once the car is rolling.
            // At the limiter with the car really moving, the next gear at once; spinning well past the change
            // point (traction control holding the wheels short of the limiter) once it has lasted a moment.
            var slipping = wheelRpm > upAt && wheelRpm > rpm * 1.25f && rpm > downAt * 0.5f;
            spinTime = slipping ? spinTime + dt : 0f;
            var spinning = (wheelRpm >= t.maxEngineRPM * 0.98f && rpm > downAt * 1.3f) || spinTime >= SpinBeforeChange;
            if (throttle < 0.5f || brake > 0.1f)
            {
                tractionHoldKmh = 0f;
            }

            if ((rpm > upAt || spinning) && currentGear < t.gearRatios.Length - 1 && throttle > 0.1f)
            {
                tractionHoldKmh = rpm > upAt ? 0f : kmh * 0.6f;
                spinTime = 0f;
                ShiftTo(currentGear + 1, t);
            }
            else if (currentGear > 0 && (tractionHoldKmh <= 0f || kmh < tractionHoldKmh))
            {
                // Only drop a gear when the lower one would not overrev.
                var lowerRpm = rpm * t.gearRatios[currentGear - 1] / t.gearRatios[currentGear];
                if (rpm < downAt && lowerRpm < upAt * 0.95f)
                {
                    ShiftTo(currentGear - 1, t);
                }
            }
        }
        else if (kmh > -3f && throttle > 0.5f && brake < 0.05f)
        {
            ShiftTo(0, t);
        }
    }

    /// <summary>Back to first gear, forwards, no change pending.</summary>
    public void Reset()
    {
        currentGear = 0;
        direction = 1;
        changingGear = false;
        changeTimer = 0f;
        standstill = 0f;
        tractionHoldKmh = 0f;
        spinTime = 0f;
    }
}
