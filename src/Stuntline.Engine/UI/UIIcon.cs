namespace Stuntline.Engine.UI;

/// <summary>The interface's built-in vector icons (white on transparent; tint them with the image colour).</summary>
public enum UIIcon
{
    Coin,
    Box,
    Car,
    Gear,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Lock,
    Star,
    Check,
    Close,
    Play,
    Pause,
    Trophy,
    Person,
    Music,
    Home,
    Flag,
    Globe,
    Chat,
    Camera,
    Refresh,
    Exit,
    Dice,
    Drift,
}
