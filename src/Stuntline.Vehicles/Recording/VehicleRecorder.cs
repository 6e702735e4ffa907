using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// Records the player's drive step by step (inputs and pose) and plays it back: during a replay the
/// car follows the recorded poses exactly and its inputs show what the driver did.
/// </summary>
public sealed class VehicleRecorder : Behaviour
{
    /// <summary>What the recorder is doing.</summary>
    public enum Mode
    {
        Neutral = 0,
        Record = 1,
        Play = 2,
    }

    /// <summary>One physics step of a drive.</summary>
    public readonly record struct Frame(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity, float throttle, float brake, float steer, float handbrake, float boost);

    public Mode mode = Mode.Neutral;

    /// <summary>The last recorded drive.</summary>
    public readonly List<Frame> recorded = new(3000);

    private VehicleController? car;
    private int playIndex;
    private bool wasExternal;

    protected override void Awake() => car = GetComponent<VehicleController>();

    /// <summary>Starts recording (a new drive replaces the last) or stops a recording in progress.</summary>
    public void Record()
    {
        if (mode == Mode.Record)
        {
            mode = Mode.Neutral;
            InfoLabel.Display("Recording stopped");
            return;
        }

        StopPlaying();
        recorded.Clear();
        mode = Mode.Record;
        InfoLabel.Display("Recording");
    }

    /// <summary>Plays the last drive from its start, or stops a replay in progress.</summary>
    public void Play()
    {
        if (mode == Mode.Play)
        {
            StopPlaying();
            return;
        }

        if (recorded.Count == 0 || car is null)
        {
            InfoLabel.Display("Nothing recorded");
            return;
        }

        mode = Mode.Play;
        playIndex = 0;
        wasExternal = car.externalController;
        car.externalController = true;
        InfoLabel.Display("Replay");
    }

    private void StopPlaying()
    {
        if (mode != Mode.Play)
        {
            return;
        }

        mode = Mode.Neutral;
        if (car is not null)
        {
            car.externalController = wasExternal;
            if (car.rigid is not null)
            {
                car.rigid.isKinematic = false;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (car is null || car.rigid is null)
        {
            return;
        }

        var rb = car.rigid;
        if (mode == Mode.Record)
        {
            recorded.Add(new Frame(rb.position, rb.rotation, rb.velocity, rb.angularVelocity, car.throttleInput, car.brakeInput, car.steerInput, car.handbrakeInput, car.boostInput));
        }
        else if (mode == Mode.Play)
        {
            if (playIndex >= recorded.Count)
            {
                var last = recorded[^1];
                StopPlaying();
                rb.velocity = last.velocity;
                rb.angularVelocity = last.angularVelocity;
                return;
            }

            var f = recorded[playIndex++];
            car.throttleInput = f.throttle;
            car.brakeInput = f.brake;
            car.steerInput = f.steer;
            car.handbrakeInput = f.handbrake;
            car.boostInput = f.boost;
            rb.position = f.position;
            rb.rotation = f.rotation;
            rb.velocity = f.velocity;
            rb.angularVelocity = f.angularVelocity;
        }
    }
}
