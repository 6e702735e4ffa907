namespace Stuntline.Game;

/// <summary>
/// What a screenshot component on the gameplay manager's object tells the things that draw over the
/// world (the name tags) so they can step aside for the picture.
/// </summary>
public interface IScreenShotNotifications
{
    event Action? OnScreenShotStarted;

    event Action? OnScreenShotFinished;
}
