using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Brings music into the scenes that want it: on every scene load it makes sure the kept music player
/// exists and gives the menu and the gameplay scenes a <see cref="MusicVolumeManager"/> for their
/// playlist, unless the scene brought its own (one wired to a music button).
/// </summary>
public static class MusicSceneHook
{
    /// <summary>Listens to the scene loads of the current runtime (calling it again changes nothing).</summary>
    public static void Install()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>The playlist a scene wants, or null for scenes that leave the music as it is.</summary>
    public static MusicManager.State? WantedState(Scene scene)
    {
        if (scene.name == MenuScene.Name)
        {
            return MusicManager.State.Menu;
        }

        return GameplayManager.Instance.Alive() ? MusicManager.State.Race : null;
    }

    /// <summary>The music player of the run, made on first use with the list of the scene that made it.</summary>
    public static MusicManager EnsurePlayer(MusicManager.State initial = MusicManager.State.Menu)
    {
        var existing = MusicManager.Instance;
        if (existing.Alive())
        {
            return existing;
        }

        // Built inactive so the player wakes with its source and filter in place.
        var go = new GameObject("Music Manager");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.group = AudioGroup.Music;
        source.playOnAwake = false;
        source.loop = false;
        source.volume = 0f;
        source.spatialBlend = 0f;
        source.priority = 0;
        source.ignoreListenerPause = true;
        source.bypassListenerEffects = true;
        var filter = go.AddComponent<AudioLowPassFilter>();
        filter.cutoffFrequency = MusicManager.OpenCutoff;
        var player = go.AddComponent<MusicManager>();
        player.Source = source;
        player.state = initial;
        player.maxMenuIndex = SoundPaths.MenuMusicCount;
        player.maxRaceIndex = SoundPaths.RaceMusicCount;
        go.SetActive(true);
        return player;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (WantedState(scene) is not { } wanted)
        {
            return;
        }

        EnsurePlayer(wanted);
        if (Component.FindFirstObjectByType<MusicVolumeManager>(includeInactive: true) is null)
        {
            new GameObject("Music Volume Manager").AddComponent<MusicVolumeManager>().state = wanted;
        }
    }
}
