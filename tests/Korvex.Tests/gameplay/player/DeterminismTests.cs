using System.Numerics;
using System.Security.Cryptography;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// A fixed level, a fixed script of inputs, and a hash of the body's path. Two runs must agree, and the
/// path must match the recorded one: a change here means physics or the controller now plays differently,
/// which has to be a decision (then record the new hash), never an accident.
/// </summary>
public sealed class DeterminismTests
{
    // The recorded path of the classic Moss Garden under ScriptedRun; update it only for a deliberate change of feel.
    private const string RecordedPath = "B296B386552F674C98A7407CDC6B3463C3B4FB525EF3194DBD84A6B6D3F9EE09";

    /// <summary>A course that stays as it is, unlike the shipped levels: the Moss Garden the game first shipped.</summary>
    internal static Korvex.Level Fixture(string name)
        => DataStructures.DeserializeLevel(Path.Combine(AppContext.BaseDirectory, "fixtures", name), LevelSerializationEngine.Lightning)
            ?? throw new InvalidDataException($"fixture {name} holds no level");

    /// <summary>The body's position after each of 600 frames of the classic Moss Garden from z = 40 under fixed inputs.</summary>
    internal static List<Vector3> ScriptedPath(GeneratorChoice generator = GeneratorChoice.Chunked)
    {
        using var run = new RealLevel(level: Fixture("moss-garden-classic.level"), startAt: 40f, generator: generator);
        var path = new List<Vector3>();
        for (var frame = 0; frame < 600; frame++)
        {
            switch (frame)
            {
                case 30: run.Host.KeyDown(Key.RightArrow); break;
                case 70: run.Host.KeyUp(Key.RightArrow); break;
                case 90: run.Host.KeyDown(Key.Space); break;
                case 94: run.Host.KeyUp(Key.Space); break;
                case 150: run.Host.KeyDown(Key.A); break;
                case 230: run.Host.KeyUp(Key.A); break;
                case 300: run.Host.KeyDown(Key.Space); break;
                case 303: run.Host.KeyUp(Key.Space); break;
            }
            run.Host.RunFrame();
            path.Add(run.Position);
        }
        return path;
    }

    private static string ScriptedRun()
    {
        var samples = ScriptedPath().SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray();
        var bytes = new byte[samples.Length * sizeof(float)];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    [Fact]
    public void TheSameInputsGiveTheSamePath()
    {
        var first = ScriptedRun();
        var second = ScriptedRun();
        Assert.Equal(first, second);
        Assert.True(RecordedPath == first, $"the path changed; if that is meant, record {first}");
    }
}
