using System.Numerics;
using System.Security.Cryptography;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// A fixed run of Moss Garden from just before its cliff: up the ladder, over the plateau, down onto the floor,
/// across the platforms between the lava and up the slopes onto the moss, with a few jumps and steering taps on
/// the way, so the path is full of landings on blocks.
/// </summary>
public static class CliffRun
{
    public const int Frames = 1500;

    public static List<Vector3> Path()
    {
        using var run = new RealLevel(level: DeterminismTests.Fixture("moss-garden-classic.level"), startAt: 190f);
        var path = new List<Vector3>(Frames);
        for (var frame = 0; frame < Frames; frame++)
        {
            switch (frame % 150)
            {
                case 20: run.Host.KeyDown(Key.RightArrow); break;
                case 23: run.Host.KeyUp(Key.RightArrow); break;
                case 60: run.Host.KeyDown(Key.LeftArrow); break;
                case 63: run.Host.KeyUp(Key.LeftArrow); break;
                case 100: run.Host.KeyDown(Key.Space); break;
                case 104: run.Host.KeyUp(Key.Space); break;
            }
            run.Host.RunFrame();
            path.Add(run.Position);
        }
        return path;
    }

    public static string Hash(List<Vector3> path)
    {
        var floats = path.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray();
        var bytes = new byte[floats.Length * sizeof(float)];
        Buffer.BlockCopy(floats, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }
}
