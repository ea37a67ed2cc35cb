using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// The look of the scene as a whole: sky material, fog, ambient light, the main light, and the
/// quality knobs the settings screen turns (render scale, motion blur). Process-wide, like the
/// scene-wide lighting settings of the engines this follows; scenes set what they need when built.
/// </summary>
public static class RenderSettings
{
    /// <summary>The sky drawn by cameras that clear to the sky box; none shows the camera's background colour.</summary>
    public static Material? skybox;

    public static bool fog = true;

    public static Color fogColor = new(0.5f, 0.55f, 0.65f);

    /// <summary>Distance from the camera where linear fog begins.</summary>
    public static float fogStartDistance = 40f;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float fogEndDistance = 160f;

    public static Color ambientLight = new(0.75f, 0.75f, 0.75f);

    /// <summary>The main light; when none is set the first enabled light is used.</summary>
    public static Light? sun;

    /// <summary>Fraction of the screen resolution the 3D scene is drawn at (0.25 to 2).</summary>
    public static float renderScale = 1f;

    /// <summary>Camera motion blur for cameras with post-processing on.</summary>
    public static bool motionBlur;

    /// <summary>How far along its motion a pixel is smeared, as a fraction of the frame's movement.</summary>
    public static float motionBlurIntensity = 0.6f;

    /// <summary>How far ahead of the camera the vertex displacement bends the world down (see the lit shader).</summary>
    public static float vertexDisplacementStrength = 0.0025f;

    /// <summary>Puts every setting back to its start value (a new scene, tests).</summary>
    public static void Reset()
    {
        skybox = null;
        fog = true;
        fogColor = new Color(0.5f, 0.55f, 0.65f);
        fogStartDistance = 40f;
        fogEndDistance = 160f;
        ambientLight = new Color(0.75f, 0.75f, 0.75f);
        sun = null;
    }
}
