namespace Korvex.Engine.Raylib.Rendering;

/// <summary>What drawing the last frame's 3D scene took.</summary>
public readonly record struct RenderStatistics(int drawCalls, long triangles, int renderers, int culled, double cpuMilliseconds, int particles);
