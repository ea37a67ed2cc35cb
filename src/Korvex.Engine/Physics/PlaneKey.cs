using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>A face's plane, quantised, so faces of separately built meshes that lie in one plane meet under one key.</summary>
internal readonly record struct PlaneKey(int nx, int ny, int nz, int d)
{
    private const float Quantum = 1e-3f;

    public static PlaneKey Of(Vector3 unitNormal, float distance) => new(Q(unitNormal.X), Q(unitNormal.Y), Q(unitNormal.Z), Q(distance));

    public PlaneKey Opposite => new(-nx, -ny, -nz, -d);

    private static int Q(float x) => (int)MathF.Round(x / Quantum);
}
