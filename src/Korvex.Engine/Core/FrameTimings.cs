namespace Korvex.Engine.Core;

/// <summary>
/// Where the last frame's time went, in milliseconds: the fixed steps' FixedUpdate hooks and their physics
/// (the systems' fixed step), the Update, routine, tween and LateUpdate slots, and the drawing slot. What
/// is left of a host's frame beyond these is input, events, destruction and scene switches.
/// </summary>
public readonly record struct FrameTimings(double fixedUpdate, double physics, double update, double draw, int fixedSteps, bool sceneLoaded);
