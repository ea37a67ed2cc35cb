/*
 * Loads the play scene for a test and hands out its player, body and camera rig. The constructor
 * does all the work in order: configure the game, set the static settings, load the scene through
 * the chosen generator, then look up the objects in it. The short constructor makes its own host;
 * the long one can borrow a host, which Dispose then leaves running.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>The play scene "Game" on one of the shipped levels, or on a level written for a case.</summary>
public sealed class RealLevel : IDisposable
{
    private readonly bool ownsHost;

    public RealLevel(string? shippedFile = null, Korvex.Level? level = null, float? startAt = null, bool touch = false, bool loggedIn = false,
        GeneratorChoice generator = GeneratorChoice.Chunked)
        : this(FreshHost(), ownsHost: true, shippedFile, level, startAt, touch, loggedIn, generator)
    {
    }

    public RealLevel(HeadlessHost host, bool ownsHost, string? shippedFile, Korvex.Level? level, float? startAt, bool touch, bool loggedIn,
        GeneratorChoice generator = GeneratorChoice.Chunked)
    {
        // These settings are static and outlive a scene, so each is assigned before the load, even
        // when its value is the default. A null startAt thus clears a distance left by an earlier
        // level on the same host.
        Host = host;
        this.ownsHost = ownsHost;
        OfflineGame.Configure(Host);
        GlobalManager.PlayGenerator = generator;
        GlobalManager.PlayerSensitivity = 1f;
        GlobalManager.IsLoggedIn = loggedIn;
        TestCourse.FillSpeedTable();
        Host.Devices.touchSupported = touch;
        GameScene.StartDistance = startAt;
        if (generator == GeneratorChoice.Chunked)
        {
            // A given level wins over shippedFile; with both null, the first-steps level is
            // loaded.
            chunked = level is not null
                ? PlayScene.Load(Host, level, frames: 2)
                : PlayScene.LoadFile(Host, PlayScene.Shipped(shippedFile ?? "01-first-steps.level"), frames: 2);
        }
        else
        {
            LevelGenerator = level is not null
                ? PlayScene.LoadWholeLevel(Host, level, frames: 2)
                : PlayScene.LoadFileWholeLevel(Host, PlayScene.Shipped(shippedFile ?? "01-first-steps.level"), frames: 2);
        }
        Player = Entity.FindObjectOfType<Korvex.Player>(includeInactive: true) ?? throw new InvalidOperationException("no player in the play scene");
        Body = Player.rb!;
        Rig = Entity.FindObjectOfType<CameraRig>()!;
    }

    private static HeadlessHost FreshHost()
    {
        // Runs in the constructor initializer, so the static state is reset before the host exists
        // and before anything is configured.
        ProcessState.Reset();
        return new HeadlessHost(frameTime: 1f / 60f);
    }

    public HeadlessHost Host { get; }

    public Korvex.Player Player { get; }

    public Rigidbody Body { get; }

    public CameraRig Rig { get; }

    private readonly Generator? chunked;

    /// <summary>The chunked generator; a scene built by the whole-level one has none.</summary>
    public Generator Generator => chunked ?? throw new InvalidOperationException("the play scene was built by the whole-level generator");

    /// <summary>
    /// Null when the chunked generator built the scene.
    /// </summary>
    public LevelGenerator? LevelGenerator { get; }

    public Vector3 Position => Body.position;

    public void Dispose()
    {
        if (ownsHost)
        {
            Host.Dispose();
            ProcessState.Reset();
        }
    }
}
