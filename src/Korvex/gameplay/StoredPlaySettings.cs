using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The player's stored settings that shape a play, for a play scene opened without the menu (a level given on the
/// command line; the program calls it): the menu applies them as its settings rows load, and without it the level
/// would be played with basic shaders and no camera swivel. Keys and defaults are the settings rows' own.
/// </summary>
public static class StoredPlaySettings
{
    /// <summary>Applies the stored values, or the defaults of this kind of device where none is stored.</summary>
    public static void Apply()
    {
        var phone = Application.isMobilePlatform;
        GlobalManager.PlayerSensitivity = Preferences.GetFloat("PlayerSensitivity", 1f);
        if (GlobalManager.PlayerSensitivity <= 0f)
        {
            GlobalManager.PlayerSensitivity = 1f;
        }
        GlobalManager.CameraSwivel = Flag("CameraSwivel", true);
        GlobalManager.UseAdvancedShaders = Flag("AdvancedShaders", !phone);
        GlobalManager.VertexDisplacement = Flag("VertexDisplacement", true);
        GlobalManager.MotionBlur = Flag("MotionBlur", false);
        GlobalManager.ReducedGraphics = Flag("PerformanceMode", phone);
        var aa = Preferences.GetInt("Antialiasing", phone ? 0 : 1);
        GlobalManager.AntialiasingType = Enum.IsDefined((GlobalManager.antialiasingType)aa) ? (GlobalManager.antialiasingType)aa : GlobalManager.antialiasingType.Disabled;
    }

    private static bool Flag(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;
}
