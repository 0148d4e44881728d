using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Scenes;

/// <summary>
/// The audio manager with its music and interface sources. Build after the save store.
/// </summary>
public static class AudioScreens
{
    public const string menuTrack = "menu";
    public static readonly string[] ingameTracks = ["ingame1", "ingame2"];

    /// <summary>Menu music starts at the default level's volume (0.5 × 0.5) and holds it until the first fade or level change.</summary>
    public const float menuMusicStartVolume = 0.25f;

    public static void Build(Scene scene, SceneRefs refs)
    {
        var audio = scene.AddComponent<AudioManager>(refs.managers);
        audio.runLive = static () => Run.RunControl.scene?.gameStarted == true;

        var menu = scene.audio.CreateSource("MenuMusic");
        menu.clip = scene.content.GetClip(menuTrack);
        menu.loop = true;
        menu.volume = menuMusicStartVolume;
        audio.menuMusicAudioSource = menu;

        var tracks = new List<AudioClip>(ingameTracks.Length);
        foreach (var name in ingameTracks)
            if (scene.content.GetClip(name) is { } clip) tracks.Add(clip);
        audio.ingameClips = tracks.ToArray();

        // Silent until a run fades it in; never loops, so the end of a track picks the next one.
        var ingame = scene.audio.CreateSource("IngameMusic");
        ingame.clip = tracks.Count > 0 ? tracks[0] : null;
        ingame.loop = false;
        ingame.volume = 0f;
        audio.ingameMusicAudioSource = ingame;

        audio.uiSource = scene.audio.CreateSource("UISource");
    }
}
