/*
 * Loads the play scene in a headless host and hands out the objects a case steers or inspects. The
 * constructor sets the static inputs first, because the scene is loaded from them, then runs two
 * frames and looks up the player, camera rig and generator. Dispose puts the level path, start
 * distance and login state back, so each instance must be disposed before the next case relies on
 * them.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>The play scene "Game" on one of the shipped levels, or on a level written for a case.</summary>
public sealed class RealLevel : IDisposable
{
    public RealLevel(string? shippedFile = null, Korvex.Level? level = null, float? startAt = null, bool touch = false, bool loggedIn = false)
    {
        Host = new HeadlessHost(frameTime: 1f / 60f);
        OfflineGame.Configure(Host);
        GlobalManager.PlayerSensitivity = 1f;
        GlobalManager.IsLoggedIn = loggedIn;
        TestCourse.FillSpeedTable();
        Host.Devices.touchSupported = touch;
        string path;
        // A level passed in wins over a file name and is written to the host's storage, so it is
        // loaded from a file just like a shipped one.
        if (level is not null)
        {
            path = Path.Combine(Host.StorageFolder, "case.level");
            DataStructures.SerializeLevel(level, path);
        }
        else
        {
            path = Path.Combine(AppContext.BaseDirectory, "content", "levels", shippedFile ?? "01-first-steps.level");
        }
        Generator.PlayFilePath = path;
        GameScene.StartDistance = startAt;
        Host.LoadScene(GameScene.Name);
        Host.RunFrames(2);
        Player = Entity.FindObjectOfType<Korvex.Player>(includeInactive: true) ?? throw new InvalidOperationException("no player in the play scene");
        Body = Player.rb!;
        Rig = Entity.FindObjectOfType<CameraRig>()!;
        Generator = Entity.FindObjectOfType<Generator>()!;
    }

    public HeadlessHost Host { get; }

    public Korvex.Player Player { get; }

    public Rigidbody Body { get; }

    public CameraRig Rig { get; }

    public Generator Generator { get; }

    public Vector3 Position => Body.position;

    public void Dispose()
    {
        Generator.PlayFilePath = null;
        GameScene.StartDistance = null;
        GlobalManager.IsLoggedIn = false;
        Host.Dispose();
    }
}
