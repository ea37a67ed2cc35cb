using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>One stop of a <see cref="Gradient"/>: a colour (with alpha) at a time from 0 to 1.</summary>
public readonly record struct GradientKey(float time, Color color);
