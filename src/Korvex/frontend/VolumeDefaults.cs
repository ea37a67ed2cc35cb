using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The volume sliders' platform defaults. They are stored at the program's first start whatever scene it
/// opens with: the audio manager reads an unset volume as 0, and a first run must not be silent.
/// </summary>
public static class VolumeDefaults
{
    public const string UIKey = "UIVolume";
    public const string MusicKey = "MusicVolume";
    public const string SFXKey = "SFXVolume";

    /// <summary>Interface ticks sit under the music; effects sit over it, so a gem or the finish is heard.</summary>
    public static (string key, float value)[] ForPlatform() => Application.isMobilePlatform
        ? [(UIKey, 0.5f), (MusicKey, 0.7f), (SFXKey, 0.8f)]
        : [(UIKey, 0.6f), (MusicKey, 0.8f), (SFXKey, 0.9f)];

    /// <summary>Stores each default that has never been stored; a volume the player set, even 0, is kept.</summary>
    public static void StoreMissing()
    {
        var stored = false;
        foreach (var (key, value) in ForPlatform())
        {
            if (!Preferences.HasKey(key))
            {
                Preferences.SetFloat(key, value);
                stored = true;
            }
        }
        if (stored)
        {
            Preferences.Save();
        }
    }
}
