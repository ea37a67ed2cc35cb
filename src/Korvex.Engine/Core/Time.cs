namespace Korvex.Engine.Core;

/// <summary>Frame and fixed-step clocks of the running engine.</summary>
public static class Time
{
    /// <summary>The longest frame that gameplay is allowed to see; longer hitches are clipped so physics does not explode.</summary>
    public const float MaximumDeltaTime = 0.333f;

    private static float frameDeltaTime;
    private static float scale = 1f;

    /// <summary>Scaled duration of the current frame, or of the fixed step while inside one.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;

    /// <summary>Unscaled duration of the last frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>The fixed physics step, 0.02 s.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }

    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>Frames run since start.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>How far drawing is between the last fixed step and the next, 0 to 1.</summary>
    public static float fixedInterpolation { get; internal set; }

    /// <summary>Game speed; 0 stops fixed steps and scaled waits.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of at least 0");
    }

    internal static void SetFrameDelta(float scaled) => frameDeltaTime = scaled;

    internal static void Reset()
    {
        frameDeltaTime = 0f;
        unscaledDeltaTime = 0f;
        fixedDeltaTime = 0.02f;
        time = 0f;
        unscaledTime = 0f;
        fixedTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        fixedInterpolation = 0f;
        scale = 1f;
    }
}
