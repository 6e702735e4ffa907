using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Developer aid for pictures of the drive's interface: STUNTLINE_DRIVE_PREVIEW holds a comma-separated list of
/// what to show a moment after the drive starts, without having to play up to it: "Pursuit" (the chase banner,
/// edge lights and minimap overlay, as if a police car chased) and "Combo" (an open combo window with points).
/// </summary>
public sealed class DrivePreview : Behaviour
{
    public const string Variable = "STUNTLINE_DRIVE_PREVIEW";

    private const float Delay = 2f;

    public string Wanted = string.Empty;
    public PursuitHud? Pursuit;

    private float waited;
    private bool started;
    private bool combo;

    /// <summary>What the environment asks for, or the empty string.</summary>
    public static string Requested() => Environment.GetEnvironmentVariable(Variable) ?? string.Empty;

    private bool Has(string what) => Wanted.Split(',', StringSplitOptions.TrimEntries).Contains(what, StringComparer.OrdinalIgnoreCase);

    protected override void Update()
    {
        waited += Time.deltaTime;
        if (waited < Delay)
        {
            return;
        }

        if (!started)
        {
            started = true;
            combo = Has("Combo");
            if (Has("Pursuit"))
            {
                if (Pursuit is not null)
                {
                    Pursuit.IsChased = static () => true;
                }

                GameplayManager.Instance?.ManagePoliceChaseEffects(true);
            }

            StuntManager.Instance?.EnableStuntIcon(0);
        }

        if (combo && StuntManager.Instance is { } stunts)
        {
            stunts.ActualStuntPoints = Math.Max(stunts.ActualStuntPoints, 1840);
            stunts.ActualPointMultiplier = Math.Max(stunts.ActualPointMultiplier, 3);
            stunts.RemainingPointTime = StuntManager.WindowLength * 0.6f;
        }
    }
}
