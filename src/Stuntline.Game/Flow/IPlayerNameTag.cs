namespace Stuntline.Game;

/// <summary>The name tag over another player's car, filled when that player announces the car.</summary>
public interface IPlayerNameTag
{
    void SetupPlayerNickname(string playerName, int accountType, int backgroundIndex, int level, int platform);
}
