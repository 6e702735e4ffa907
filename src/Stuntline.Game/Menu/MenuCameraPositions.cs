using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Glides the menu camera toward the pose of the current menu state: every physics step it covers a
/// fixed share of the remaining distance, so it slows as it arrives and never snaps.
/// </summary>
public sealed class MenuCameraPositions : Behaviour
{
    /// <summary>The menu states, each with its camera pose in <see cref="Positions"/>.</summary>
    public enum States
    {
        MainMenu = 0,
        LevelSelection = 1,
        DriverSelection = 2,
        CarSelection = 3,
        Credits = 4,
        Customization = 5,
        Review = 6,
        MisteryBox = 7,
        Leaderboard = 8,
    }

    public Transform? MainCamera;

    /// <summary>The nine target poses, indexed by the value of <see cref="States"/>.</summary>
    public List<Transform?> Positions = new();

    public States state;

    /// <summary>The share of the remaining distance covered per physics step.</summary>
    public float LerpTime = 0.05f;

    public AudioSource? Source;
    public List<AudioClip?> Clips = new();

    /// <summary>Sets the target and plays one whoosh, drawn at random.</summary>
    public void SetState(States s)
    {
        state = s;
        if (Source is not null && Clips.Count > 0)
        {
            Source.PlayOneShot(Clips[GameRandom.Range(0, Clips.Count)]);
        }
    }

    protected override void FixedUpdate()
    {
        var index = (int)state;
        if (MainCamera is null || index < 0 || index >= Positions.Count || Positions[index] is not { } target)
        {
            return;
        }

        var t = Math.Clamp(LerpTime, 0f, 1f);
        MainCamera.position = Vector3.Lerp(MainCamera.position, target.position, t);
        MainCamera.rotation = Quaternion.Lerp(MainCamera.rotation, target.rotation, t);
    }
}
