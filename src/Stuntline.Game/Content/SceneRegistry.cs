using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The build list: index, name and the builder of each scene.</summary>
public static class SceneRegistry
{
    public const int StartIndex = 0;
    public const int MenuIndex = 1;
    public const int FreeroamIndex = 2;
    public const int HighlandsIndex = 3;
    public const int LobbyIndex = 4;
    public const int MapPreviewIndex = 7;
    public const int IconStudioIndex = 8;

    /// <summary>True for the maps a room may be played on; a room's master can ask for nothing else.</summary>
    public static bool IsRoomMap(string sceneName) => sceneName is "Freeroam" or "Highlands";

    public static void RegisterAll()
    {
        SceneManager.Register(StartIndex, "Start", StartScene.Build);
        SceneManager.Register(MenuIndex, MenuScene.Name, MenuScene.Build);
        SceneManager.Register(FreeroamIndex, "Freeroam", s => GameplayScene.Build(s, () => MapCatalog.Build("Freeroam")));
        SceneManager.Register(HighlandsIndex, "Highlands", s => GameplayScene.Build(s, () => MapCatalog.Build("Highlands") ?? MapCatalog.Build("Freeroam")));
        SceneManager.Register(LobbyIndex, LobbyScene.Name, LobbyScene.Build);
        SceneManager.Register(MapPreviewIndex, MapPreviewScene.Name, MapPreviewScene.Build);
        SceneManager.Register(IconStudioIndex, IconStudioScene.Name, IconStudioScene.Build);
        SceneManager.Register(5, ShowcaseScene.Name, ShowcaseScene.Build);
        SceneManager.Register(6, Stuntline.Vehicles.TestTrackBuilder.SceneName, _ => Stuntline.Vehicles.TestTrackBuilder.Build());
    }
}
