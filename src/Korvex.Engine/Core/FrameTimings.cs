namespace Korvex.Engine.Core;

/// <summary>
/// Where the last frame's time went, in milliseconds: the Start hooks of components starting, the fixed
/// steps' FixedUpdate hooks and their physics (the systems' fixed step), the Update, routine, tween and
/// LateUpdate slots, and the drawing slot. What is left of a host's frame beyond these is input, events,
/// destruction and scene switches (a scene's build is in the frame that loads it).
/// </summary>
public readonly record struct FrameTimings(double starts, double fixedUpdate, double physics, double update, double draw, int fixedSteps, bool sceneLoaded);
