/*
 * Places single trigger blocks, spikes or a rocket in an otherwise bare course and checks their
 * effect on a body that runs through or into them. The ElementCourse helpers create the parts,
 * Host.RunSeconds or RunFrames moves time on, and the assertions read the runner, the captured
 * Lines or global state such as Physics.gravity and RenderSettings. Distances follow from speed
 * times time, so a runner's velocity, the block positions and the run lengths must be changed
 * together. Runners made with withPlayer: false have no Korvex.Player, which separates effects
 * that need the controller from those that do not.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex.Tests.Gameplay.Elements;

public sealed class TriggerElementTests : ElementCourse
{
    [Fact]
    public void TwoGravitySwitchersATenthOfASecondApartFlipGravityOnceAndOneAfterTheCooldownFlipsItBack()
    {
        // The switch message is written just when this is on; the next test leaves it alone and
        // expects silence.
        GlobalManager.EnableConsoleOutput = true;
        // Lets the clock run for twice the 0.5 s cooldown before a gate is touched.
        Host.RunSeconds(1f);
        // 20 units per second: the gates at z = 10 and 12 are 0.1 s apart, the one at 30 a second later.
        var runner = Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f));
        var player = runner.GetComponent<Korvex.Player>()!;
        player.gravitySwitchCooldown = 0.5f;
        foreach (var z in new[] { 10f, 12f, 30f })
        {
            Block("Gravity Switcher", new Vector3(0f, 0f, z), trigger: true).AddComponent<GravitySwitcher>();
        }

        // After 0.9 s the runner is near z = 18, past the gates at 10 and 12. The second came 0.1
        // s after the first, inside the cooldown, so there is one flip and one line.
        Host.RunSeconds(0.9f);
        Assert.Equal(new Vector3(0f, 9.81f, 0f), Physics.gravity);
        Assert.Single(Lines, "Switched Gravity!");
        // Now 1.7 s in, near z = 34: the gate at 30 was met about a second after the first flip,
        // so it turns gravity back.
        Host.RunSeconds(0.8f);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.Equal(2, Lines.Count(l => l == "Switched Gravity!"));
        // The last switch was roughly 0.2 s ago, so the stored time must lie within the past half
        // second.
        Assert.InRange(player.lastGravitySwitch, Time.time - 0.5f, Time.time);
    }

    [Fact]
    public void AGravitySwitcherIgnoresBodiesThatAreNotThePlayerAndStaysQuietWithoutConsoleOutput()
    {
        Host.RunSeconds(1f);
        // Each of these two bodies lacks one thing: the first has no controller, the second has
        // one but loses its tag. A switcher needs both.
        Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f), withPlayer: false);
        var crate = Runner(new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 20f));
        crate.entity.tag = "Untagged";
        Block("Gravity Switcher", new Vector3(0f, 0f, 5f), trigger: true).AddComponent<GravitySwitcher>();
        Block("Gravity Switcher", new Vector3(3f, 0f, 5f), trigger: true).AddComponent<GravitySwitcher>();
        // Half a second at 20 units per second reaches z = 10, past both gates at 5.
        Host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);

        // A complete player in its own lane shows that a switcher does work here, so the unchanged
        // gravity above came from the bodies.
        var player = Runner(new Vector3(-3f, 0f, 0f), new Vector3(0f, 0f, 20f));
        Block("Gravity Switcher", new Vector3(-3f, 0f, 15f), trigger: true).AddComponent<GravitySwitcher>();
        Host.RunSeconds(1f);
        Assert.Equal(new Vector3(0f, 9.81f, 0f), Physics.gravity);
        Assert.DoesNotContain("Switched Gravity!", Lines);
    }

    [Fact]
    public void AnEntryWithPair7SendsThePlayerToTheFirstExitWithPair7AndKeepsItsVelocity()
    {
        // Carries the tag but no Teleporter component, so the search for an exit has to pass over
        // it.
        new Entity("Decoy") { tag = "Teleporter" };
        // The next few teleporters are wrong answers: an entry of the right pair, an exit of pair
        // 3 and, after the real one, a second exit of pair 7 that must lose to the first.
        Teleport(new Vector3(6f, 0f, 40f), 7, Teleporter.TeleporterType.Entry);
        Teleport(new Vector3(-6f, 0f, 45f), 3, Teleporter.TeleporterType.Exit);
        var exit = Teleport(new Vector3(-4f, 0f, 60f), 7, Teleporter.TeleporterType.Exit);
        Teleport(new Vector3(4f, 0f, 80f), 7, Teleporter.TeleporterType.Exit);
        var entry = Teleport(new Vector3(0f, 0f, 10f), 7, Teleporter.TeleporterType.Entry);
        var runner = Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), withPlayer: false);

        // The velocity has no x part, so a negative x can come just from the teleport.
        Assert.True(Host.RunUntil(() => runner.transform.position.X < -1f, 200), "the player was never sent away");
        Assert.Equal(-4f, runner.transform.position.X, 3);
        // The runner lands on the exit's z of 60; the extra half unit leaves room for a step or
        // two of 0.2.
        Assert.InRange(runner.transform.position.Z, 60f, 60.5f);
        Assert.Equal(new Vector3(0f, 0f, 10f), runner.velocity);
        Assert.Same(exit.entity, entry.pairedTeleporter);

        // Leaving the exit leads nowhere: the player runs on from there.
        Host.RunSeconds(1f);
        Assert.Equal(-4f, runner.transform.position.X, 3);
        // One second at 10 units per second adds 10 to a start between 60 and 60.5.
        Assert.InRange(runner.transform.position.Z, 69.5f, 71f);
    }

    [Fact]
    public void AnEntryWithoutAnExitAndAnExitOnItsOwnLetThePlayerPassThrough()
    {
        // Pair 9 has no exit at all. Pair 4 has both ends, but its entry is off to the side at x =
        // 5, so the runner meets just the exit.
        Teleport(new Vector3(0f, 0f, 10f), 9, Teleporter.TeleporterType.Entry);
        Teleport(new Vector3(0f, 0f, 20f), 4, Teleporter.TeleporterType.Exit);
        Teleport(new Vector3(5f, 0f, 50f), 4, Teleporter.TeleporterType.Entry);
        var runner = Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), withPlayer: false);
        Host.RunSeconds(3f);
        Assert.Equal(0f, runner.transform.position.X, 3);
        // Three seconds at 10 units per second without any jump end at z = 30.
        Assert.InRange(runner.transform.position.Z, 29.5f, 30.5f);
    }

    [Fact]
    public void ASpeedChangerSetsThePlayersSpeedAndMusicFlagAndReportsARunnerWithoutController()
    {
        var fast = Block("Speed Changer", new Vector3(0f, 0f, 10f), trigger: true).AddComponent<SpeedChanger>();
        fast.speed = Speed.VeryFast;
        fast.changeMusicSpeed = false;
        var runner = Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f));
        var stranger = Runner(new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, 10f), withPlayer: false);
        // Left on its defaults, as this pad is there for the runner without a controller, whose
        // touch must log a message instead of failing.
        Block("Speed Changer", new Vector3(4f, 0f, 10f), trigger: true).AddComponent<SpeedChanger>();
        Host.RunSeconds(1.5f);
        Assert.Equal((int)Speed.VeryFast, runner.GetComponent<Korvex.Player>()!.currentSpeedIndex);
        Assert.Single(Lines, "Cannot get player");
        Assert.NotNull(stranger);
    }

    /// <summary>
    /// Reduced graphics changes just the ambient grey for Regular (0.75 to 0.5), nothing for Low,
    /// and both values for Dim (0.15 to 0.08 and 0.15 to 0.1).
    /// </summary>
    [Theory]
    [InlineData(LightLevel.Regular, false, 1.25f, 0.75f)]
    [InlineData(LightLevel.Regular, true, 1.25f, 0.5f)]
    [InlineData(LightLevel.Low, false, 0.45f, 0.35f)]
    [InlineData(LightLevel.Low, true, 0.45f, 0.35f)]
    [InlineData(LightLevel.Dim, false, 0.15f, 0.15f)]
    [InlineData(LightLevel.Dim, true, 0.08f, 0.1f)]
    public void LightLevelsSetTheMainLightAndTheAmbientGrey(LightLevel level, bool reduced, float intensity, float ambient)
    {
        GlobalManager.ReducedGraphics = reduced;
        var light = new Entity("Sun").AddComponent<Light>();
        var manager = new Entity("Environment").AddComponent<EnvironmentManager>();
        manager.light = light;
        manager.ChangeLightLevel(level);
        Assert.Same(manager, EnvironmentManager.Instance);
        Assert.Equal(intensity, light.intensity);
        Assert.Equal(new Color(ambient, ambient, ambient, 1f), RenderSettings.ambientLight);

        // 7 is no defined level: the call must leave the light and the ambient colour as the
        // previous level set them.
        manager.ChangeLightLevel((LightLevel)7);
        Assert.Equal(intensity, light.intensity);
        Assert.Equal(new Color(ambient, ambient, ambient, 1f), RenderSettings.ambientLight);
    }

    [Fact]
    public void TheManagerAppliesRegularWhenCreatedAndALightControllerDimsTheSceneWhenThePlayerPasses()
    {
        var light = new Entity("Sun").AddComponent<Light>();
        // Odd starting values, bright sun and black ambient, so that the Regular values below can
        // come just from the manager.
        light.intensity = 3f;
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0f, 0f, 0f);
        // No light is assigned, so the manager takes RenderSettings.sun, and it applies Regular
        // during AddComponent, before any frame runs.
        new Entity("Environment").AddComponent<EnvironmentManager>();
        Assert.Equal(1.25f, light.intensity);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), RenderSettings.ambientLight);

        // Keeps its default level, Dim, which gives the 0.15 expected after the runner passes z =
        // 10.
        Block("Light Controller", new Vector3(0f, 0f, 10f), trigger: true).AddComponent<LightController>();
        var low = Block("Light Controller", new Vector3(0f, 0f, 30f), trigger: true).AddComponent<LightController>();
        low.lightLevel = LightLevel.Low;
        Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), withPlayer: false);
        Host.RunSeconds(1.5f);
        Assert.Equal(0.15f, light.intensity);
        // 3.5 s in all put the runner near z = 35, beyond the Low controller at 30.
        Host.RunSeconds(2f);
        Assert.Equal(0.45f, light.intensity);
        Assert.Equal(new Color(0.35f, 0.35f, 0.35f, 1f), RenderSettings.ambientLight);
    }

    [Fact]
    public void ADeadlyBlockKillsThePlayerOnTouchAndNothingElse()
    {
        // Unlike the gates, these blocks are solid, so the kill comes from a collision and the
        // body is stopped.
        Block("Spikes", new Vector3(0f, 0f, 10f)).AddComponent<KillOnContact>();
        Block("Spikes", new Vector3(5f, 0f, 10f)).AddComponent<KillOnContact>();
        var crate = Runner(new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 20f));
        // The crate keeps its controller and loses just the tag, so isDead can be read and must
        // stay false.
        crate.entity.tag = "Untagged";
        var runner = Runner(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f));
        Host.RunSeconds(1f);
        // Without this check a crate that stopped short would also count as alive.
        Assert.True(crate.transform.position.Z > 8f, "the crate never reached its spikes");
        Assert.False(crate.GetComponent<Korvex.Player>()!.isDead);
        Assert.True(runner.GetComponent<Korvex.Player>()!.isDead);
    }

    [Fact]
    public void ARocketTurnsToFaceItsTargetAndThrustsTowardsIt()
    {
        var target = Marker(30f);
        var e = new Entity("Rocket");
        e.transform.position = new Vector3(0f, 10f, 0f);
        var body = e.AddComponent<Rigidbody>();
        // Gravity would add a downward speed and spoil both the direction and the length checked
        // below.
        body.useGravity = false;
        var rocket = e.AddComponent<Rocket>();
        rocket.target = target;
        rocket.moveSpeed = 30f;
        // VelocityChange ignores mass, so the expected speed does not depend on the body's mass.
        rocket.moveForceMode = ForceMode.VelocityChange;
        Host.RunFrames(10);
        var towards = Vector3.Normalize(target.transform.position - e.transform.position);
        // 0.999 allows about 2.6 degrees of error. The velocity gets a looser 0.99, about 8
        // degrees, as it sums pushes made while the angle to the target was changing.
        Assert.True(Vector3.Dot(e.transform.forward, towards) > 0.999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(body.velocity), towards) > 0.99f);
        // Ten steps of 30 × 0.02 units per second each.
        Assert.Equal(6f, body.velocity.Length(), 1);
    }
}
