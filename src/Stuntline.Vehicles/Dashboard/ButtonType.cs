namespace Stuntline.Vehicles;

/// <summary>The kinds of dashboard buttons. 20 and above, the quality levels and slow motion are the game's own.</summary>
public enum ButtonType
{
    Start = 0,
    ABS = 1,
    ESP = 2,
    TCS = 3,
    Headlights = 4,
    LeftIndicator = 5,
    RightIndicator = 6,
    Gear = 7,
    Low = 8,
    Med = 9,
    High = 10,
    SH = 11,
    GearUp = 12,
    GearDown = 13,
    HazardLights = 14,
    SlowMo = 15,
    Record = 16,
    Replay = 17,
    Neutral = 18,
    ChangeCamera = 19,
    ExitButton = 20,
    RespawnButton = 21,
    RestartScene = 22,
    SetupCheckpointPosition = 23,
    HighBeamLight = 24,
    Escape = 25,
}
