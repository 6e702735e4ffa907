namespace Stuntline.Game;

internal enum Groove
{
    /// <summary>Brushed, swung, sparse kick: a lounge.</summary>
    Lounge,

    /// <summary>Dusty half-speed beat.</summary>
    LoFi,

    /// <summary>Light four-on-the-floor with claps.</summary>
    Pop,

    /// <summary>Driving four-on-the-floor with open hats on the off-beat.</summary>
    Drive,

    /// <summary>Syncopated kicks and sixteenth hats.</summary>
    Breakbeat,

    /// <summary>Big gated backbeat.</summary>
    Synthwave,

    /// <summary>Rock backbeat with eighth-note ride and crashes.</summary>
    Rock,
}

internal enum BassSound
{
    Sub,
    Round,
    Octaves,
    Acid,
    Rock,
}

internal enum ChordSound
{
    ElectricPiano,
    WarmPad,
    Pluck,
    BrightPad,
    PowerChords,
}

internal enum LeadSound
{
    Bell,
    Flute,
    Square,
    Saw,
}

/// <summary>Everything that makes one track its own: tempo, key, harmony and the band.</summary>
internal sealed record MusicStyle(
    string Name,
    ulong Seed,
    float Bpm,
    int Tonic,
    bool Minor,
    int[] Progression,
    bool Sevenths,
    float Swing,
    Groove Groove,
    BassSound Bass,
    ChordSound Chords,
    LeadSound Lead,
    bool Arpeggio,
    float Pump,
    float Level = 1f)
{
    /// <summary>Three calm garage tracks and four energetic driving tracks, all in different keys.</summary>
    public static readonly MusicStyle[] Menu =
    [
        // D major, jazzy sevenths: I - vi - ii - V.
        new("Garage Lounge", 1001, 92f, 62, false, [0, 5, 1, 4], true, 0.18f, Groove.Lounge, BassSound.Round, ChordSound.ElectricPiano, LeadSound.Bell, false, 0f),

        // A minor, slow and dusty: i - VI - III - VII.
        new("Sunset Tape", 1002, 84f, 57, true, [0, 5, 2, 6], true, 0.12f, Groove.LoFi, BassSound.Sub, ChordSound.WarmPad, LeadSound.Flute, false, 0f),

        // F major, bright and light: I - V - vi - IV.
        new("Showroom", 1003, 104f, 65, false, [0, 4, 5, 3], false, 0f, Groove.Pop, BassSound.Round, ChordSound.Pluck, LeadSound.Bell, true, 0.15f),
    ];

    public static readonly MusicStyle[] Race =
    [
        // E minor highway drive: i - VI - III - VII.
        new("Highway Lights", 2001, 128f, 64, true, [0, 5, 2, 6], false, 0f, Groove.Drive, BassSound.Octaves, ChordSound.BrightPad, LeadSound.Saw, true, 0.45f, 1.3f),

        // G minor, broken beats: i - iv - VI - V.
        new("Stunt Park", 2002, 140f, 55, true, [0, 3, 5, 4], false, 0f, Groove.Breakbeat, BassSound.Acid, ChordSound.BrightPad, LeadSound.Square, false, 0.35f),

        // C sharp minor night run: i - VII - VI - VII.
        new("Night Run", 2003, 116f, 61, true, [0, 6, 5, 6], false, 0f, Groove.Synthwave, BassSound.Octaves, ChordSound.WarmPad, LeadSound.Saw, true, 0.3f, 1.5f),

        // B minor rally rock: i - VI - VII - i.
        new("Gravel Rally", 2004, 152f, 59, true, [0, 5, 6, 0], false, 0f, Groove.Rock, BassSound.Rock, ChordSound.PowerChords, LeadSound.Square, false, 0f),
    ];

    public float Beat => 60f / Bpm;

    public float Bar => Beat * 4f;
}
