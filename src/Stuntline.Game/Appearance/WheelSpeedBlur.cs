using System.Collections;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Swaps a wheel's sharp model (child 0) for its motion-blurred one (child 1) while it spins fast.</summary>
public sealed class WheelSpeedBlur : Behaviour
{
    /// <summary>Above this many revolutions per minute (either way) the blurred wheel shows.</summary>
    public const float BlurRpm = 250f;

    private static readonly WaitForSeconds CheckInterval = new(0.25f);

    public VehicleWheel? wheelCollider;
    public List<Transform> wheels = new();

    /// <summary>True while the blurred model shows.</summary>
    public bool Blurred { get; private set; }

    protected override void Start()
    {
        if (transform.childCount <= 1)
        {
            return;
        }

        wheels.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            wheels.Add(transform.GetChild(i));
        }

        Show(false);
        StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        while (true)
        {
            yield return CheckInterval;
            var fast = wheelCollider is not null && MathF.Abs(wheelCollider.rpm) > BlurRpm;
            if (fast != Blurred)
            {
                Show(fast);
            }
        }
    }

    private void Show(bool blurred)
    {
        Blurred = blurred;
        wheels[1].gameObject.SetActive(blurred);
        wheels[0].gameObject.SetActive(!blurred);
    }
}
