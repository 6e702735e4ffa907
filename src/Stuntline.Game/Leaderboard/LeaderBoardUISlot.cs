using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>One row of the leaderboard panel: rank, name, level, platform and tier icons, the local player's row highlighted.</summary>
public sealed class LeaderBoardUISlot : Behaviour
{
    public Image? backGround;
    public Image? backGroundFade;
    public Color highlightedColor = Color.white;
    public Color defaultColor = Color.gray;
    public Text? positionText;
    public Text? nameText;
    public Text? levelText;
    public Image? platformIcon;

    /// <summary>Picture 0 for platform code 0, picture 1 for any other code.</summary>
    public List<Sprite?> platformIcons = new();
    public Image? premiumStateIcon;

    /// <summary>Pictures by tier: 0 anything else, 1 "Premium", 2 "Elite".</summary>
    public List<Sprite?> premiumStateIcons = new();

    /// <summary>True when the last fill was the local player's row.</summary>
    public bool IsLocalPlayer { get; private set; }

    /// <summary>Fills the row.</summary>
    public void SetupLeaderboardSlot(string pos, string name, string lv, bool isMe, int platform, string premium)
    {
        IsLocalPlayer = isMe;
        if (positionText is not null)
        {
            positionText.text = pos;
        }

        if (nameText is not null)
        {
            nameText.text = name;
        }

        if (levelText is not null)
        {
            levelText.text = lv;
        }

        if (backGround is not null)
        {
            backGround.color = isMe ? highlightedColor : defaultColor;
        }

        if (backGroundFade is not null)
        {
            backGroundFade.color = isMe ? defaultColor : highlightedColor;
        }

        Show(platformIcon, platformIcons, platform == 0 ? 0 : 1);
        Show(premiumStateIcon, premiumStateIcons, premium switch
        {
            "Elite" => 2,
            "Premium" => 1,
            _ => 0,
        });
    }

    private static void Show(Image? image, List<Sprite?> pictures, int index)
    {
        if (image is not null && index < pictures.Count)
        {
            image.sprite = pictures[index];
        }
    }
}
