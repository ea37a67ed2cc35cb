using Korvex.Engine.Audio;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Lays out the audio manager the way a scene editor would: its three channels and its clips from the
/// game's synthesised sounds. Put in the first scene; it outlives scene loads, and a copy laid out by
/// a later scene removes itself.
/// </summary>
public static class AudioManagerSetup
{
    public static AudioManager Create()
    {
        SoundtrackLibrary.Load(GlobalManager.BaseStoragePath.Length > 0 ? GlobalManager.BaseStoragePath : Application.persistentDataPath);
        var root = new Entity("AudioManager");
        root.SetActive(false);
        var manager = root.AddComponent<AudioManager>();
        manager.uiSource = Channel(root, "UI");
        manager.musicSource = Channel(root, "Music");
        manager.sfxSource = Channel(root, "SFX");
        manager.uiHoverClips = SoundtrackLibrary.uiHoverClips;
        manager.uiPressClips = SoundtrackLibrary.uiPressClips;
        manager.gemSfx = SoundtrackLibrary.gemClip;
        root.SetActive(true);
        if (manager.IsAlive && AudioManager.Instance == manager)
        {
            Entity.DontDestroyOnLoad(root);
        }
        return manager;
    }

    private static AudioSource Channel(Entity root, string name)
    {
        var e = new Entity(name);
        e.transform.SetParent(root.transform);
        return e.AddComponent<AudioSource>();
    }
}
