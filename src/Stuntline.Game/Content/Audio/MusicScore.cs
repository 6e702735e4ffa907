namespace Stuntline.Game;

internal enum Drum
{
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Ride,
    Crash,
    Rim,
    Shaker,
    Tom,
}

internal readonly record struct NoteEvent(float Start, float Length, int Note, float Velocity, int Voice);

internal readonly record struct DrumHit(float Time, Drum Kind, float Velocity, float Pitch);

/// <summary>One part of a song and which instruments play in it.</summary>
internal readonly record struct Section(int Bars, float Drums, bool Bass, bool Chords, bool Lead, bool Arp, bool LeadHigh);

/// <summary>The notes of one track, per instrument, in seconds.</summary>
internal sealed class MusicScore
{
    public List<NoteEvent> Bass { get; } = new(1024);

    public List<NoteEvent> Chords { get; } = new(2048);

    public List<NoteEvent> Lead { get; } = new(1024);

    public List<NoteEvent> Arp { get; } = new(4096);

    public List<DrumHit> Drums { get; } = new(4096);

    /// <summary>Seconds of music; the clip adds a short tail for the last notes to ring out.</summary>
    public float Length { get; set; }
}
