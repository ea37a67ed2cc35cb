using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>One finger on the touch screen this frame, in screen pixels (origin top-left, y down).</summary>
public readonly record struct TouchPoint(int id, Vector2 position, Vector2 delta, TouchPhase phase, Vector2 startPosition);
