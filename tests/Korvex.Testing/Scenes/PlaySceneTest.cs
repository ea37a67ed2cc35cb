using System.Numerics;
using Korvex.Engine.Physics;
using Korvex.Tests.Gameplay.Player;

namespace Korvex.Testing;

/// <summary>
/// A step-style test of the play scene: a test starts a level (shipped or written for the case), then
/// steps frames, presses keys and waits on the player with real physics.
/// </summary>
public abstract class PlaySceneTest : KorvexTestScene
{
    private RealLevel? level;

    protected PlaySceneTest(float frameTime = 1f / 60f)
        : base(frameTime, quiet: true)
    {
    }

    protected RealLevel Level => level ?? throw new InvalidOperationException("start a level first");

    protected Korvex.Player Player => Level.Player;

    protected Rigidbody Body => Level.Body;

    protected CameraRig Rig => Level.Rig;

    protected Generator Generator => Level.Generator;

    protected Vector3 Position => Level.Position;

    /// <summary>Starts the play scene on a shipped level or on <paramref name="course"/>, and runs it until the player is in place.</summary>
    protected RealLevel StartLevel(string? shippedFile = null, Korvex.Level? course = null, float? startAt = null, bool touch = false, bool loggedIn = false,
        GeneratorChoice generator = GeneratorChoice.Chunked)
    {
        level?.Dispose();
        level = new RealLevel(Host, ownsHost: false, shippedFile, course, startAt, touch, loggedIn, generator);
        return level;
    }

    public override void Dispose()
    {
        level?.Dispose();
        base.Dispose();
    }
}
