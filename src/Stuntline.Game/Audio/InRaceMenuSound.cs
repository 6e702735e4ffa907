using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Short interface sounds of the in-race menu.</summary>
public sealed class InRaceMenuSound : Behaviour
{
    private const float VolumeScale = 0.3f;

    public List<AudioClip?> Clips = new();
    public AudioSource? Source;

    /// <summary>Index of the sound played last, -1 before the first.</summary>
    public int LastPlayed { get; private set; } = -1;

    /// <summary>Plays sound i of the list once (1 checkpoint saved, 4 checkpoint refused).</summary>
    public void PlaySound(int i)
    {
        if (Source is null || (uint)i >= (uint)Clips.Count || Clips[i] is null)
        {
            return;
        }

        LastPlayed = i;
        Source.PlayOneShot(Clips[i], VolumeScale);
    }
}
