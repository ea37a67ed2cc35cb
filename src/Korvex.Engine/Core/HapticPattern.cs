namespace Korvex.Engine.Core;

/// <summary>The haptic feedback the game asks for.</summary>
public enum HapticPattern
{
    /// <summary>A light tick when something is picked or pressed.</summary>
    Selection = 0,

    /// <summary>A short double buzz when something went wrong.</summary>
    Failure = 1,
}
