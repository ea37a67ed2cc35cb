using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The play scene's player controller and camera rig, with every value a scene editor would set: the
/// tuning of <see cref="PlayerTuning"/>, the particle effects, the follow and lean of the camera.
/// </summary>
public static class GamePlayerSetup
{
    public const float FollowSmoothTime = 0.06f;

    // The view turns with the steering about a tenth of a second behind it, and at the lane's edge leans 9° back
    // towards its middle: enough to feel the turn, never so much that the lane ahead leaves the middle third.
    public const float SwivelSmoothSpeed = 10f;
    public const float MaxSwivelAngle = 10f;

    /// <summary>Puts a <see cref="Player"/> on the player's body and a <see cref="CameraRig"/> on the camera's parent.</summary>
    public static Player Attach(Entity playerEntity, Camera camera, Generator? generator, LevelGenerator? levelGenerator = null)
    {
        EnsureSpeedTable();
        // Without the menu nothing may have set the sensitivity, and a sensitivity of 0 would leave the player
        // unable to steer (the program applies the stored settings when it skips the menu: StoredPlaySettings).
        if (GlobalManager.PlayerSensitivity <= 0f)
        {
            GlobalManager.PlayerSensitivity = 1f;
        }

        var rigEntity = camera.transform.parent?.entity ?? camera.entity;
        var rig = rigEntity.AddComponent<CameraRig>();
        rig.updateType = CameraRig.UpdateType.Late;
        rig.followSmoothSpeed = FollowSmoothTime;
        rig.swivelSmoothSpeed = SwivelSmoothSpeed;
        rig.maxSwivelAngle = MaxSwivelAngle;
        rig.target = playerEntity;

        // The player reads its fields when it wakes, so it wakes once they are all in place.
        playerEntity.SetActive(false);
        if (playerEntity.GetComponent<Rigidbody>() is { } body)
        {
            PlayerTuning.ApplyBody(body);
            body.interpolation = RigidbodyInterpolation.Interpolate;
        }
        var player = playerEntity.AddComponent<Player>();
        if (playerEntity.GetComponentInChildren<BodyFeel>(includeInactive: true) is { } feel)
        {
            feel.player = player;
        }
        PlayerTuning.Apply(player);
        player.cam = camera;
        player.cameraRig = rig;
        player.generator = generator;
        player.levelGenerator = levelGenerator;
        player.explosionParticles = Burst("Explosion Particles", 90, 7f, 12f, new Color(2.4f, 0.55f, 0.3f), new Color(2.2f, 1.7f, 0.4f), -9f);
        player.fallParticles = Burst("Fall Particles", 40, 2f, 5f, new Color(0.7f, 0.8f, 1.6f), new Color(1.4f, 1.4f, 1.8f), 4f);
        player.finishParticles = Burst("Finish Particles", 120, 4f, 9f, new Color(2.4f, 2f, 0.6f), new Color(0.6f, 2f, 2.4f), -3f);
        player.gemParticles = Burst("Gem Particles", 24, 1.5f, 4f, new Color(0.55f, 1.6f, 2.2f), new Color(1.8f, 2.2f, 2.4f), -2f);
        playerEntity.SetActive(true);
        return player;
    }

    /// <summary>
    /// A play scene opened without the splash has no remote configuration yet: fill the speed table from
    /// the device's copy (or the built-in values) at once and fetch a fresh one in the background.
    /// </summary>
    private static void EnsureSpeedTable()
    {
        if (RemoteConfigManager.Velocities[(int)Speed.Regular] != 0f || Entity.FindObjectOfType<RemoteConfigManager>() is not null)
        {
            return;
        }
        var manager = new Entity("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        manager.UpdateSettings(new ConfigResponse(RemoteConfigService.origin, false, null));
    }

    /// <summary>A one-shot burst of sparks, drawn in the world so they stay where they were spawned when the body moves.</summary>
    private static Entity Burst(string name, int count, float minSpeed, float maxSpeed, Color from, Color to, float gravity)
    {
        var e = Entity.CreateTemplate(name);
        var p = e.AddComponent<ParticleSystem>();
        p.loop = false;
        p.duration = 0.2f;
        p.rateOverTime = 0f;
        p.bursts = [new ParticleBurst(0f, count)];
        p.shape = ParticleShape.Sphere;
        p.shapeRadius = 0.4f;
        p.startLifetimeMin = 0.5f;
        p.startLifetimeMax = 1.2f;
        p.startSpeedMin = minSpeed;
        p.startSpeedMax = maxSpeed;
        p.startSizeMin = 0.12f;
        p.startSizeMax = 0.28f;
        p.startColor = Gradient.Between(from, to);
        p.sizeAtDeath = 0.1f;
        p.gravity = new Vector3(0f, gravity, 0f);
        p.damping = 0.5f;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.maxParticles = count;
        e.AddComponent<SkyAwareParticles>();
        return e;
    }
}
