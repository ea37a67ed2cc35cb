/*
 * Loads small hand-made levels through PlayScene and checks what the generator attaches to special
 * tiles: behaviours, property defaults, signs, the state after a retry, and the rockets of one
 * named level. Play turns a tile list into a running scene and returns its Generator, whose
 * tileEntities list leads the tests to the components. Time passes in Host.RunFrames calls of 0.02
 * s a frame, and tests that depend on distance make the player kinematic and place it by hand.
 * Level name and author are static on Generator, so the rocket tests set them before calling Play.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Elements;

/// <summary>The elements as the generator attaches them in the play scene, from a real level file.</summary>
public sealed class GeneratedElementsTests : KorvexTestScene
{
    private const byte Stone = BlockIds.Stone;
    private const byte Spikes = BlockIds.Spikes;
    private const byte Slider = BlockIds.Slider;
    private const byte Crusher = BlockIds.Crusher;
    private const byte Gravity = BlockIds.GravitySwitcher;
    private const byte Teleport = BlockIds.Teleporter;
    private const byte SpeedPad = BlockIds.SpeedChanger;
    private const byte Lamp = BlockIds.LightController;

    public GeneratedElementsTests()
        : base(frameTime: 0.02f, quiet: true) => OfflineGame.Configure(Host);

    /// <summary>
    /// Leaving data null makes a propertyless tile, which is how the tests reach the default
    /// settings.
    /// </summary>
    private static LevelTile T(byte id, int x, int y, int z, Dictionary<string, byte>? data = null) => PlayScene.Tile(id, x, y, z, data);

    private Generator Play(params LevelTile[] tiles) =>
        PlayScene.Load(Host, new Korvex.Level { theme = 0, length = 300, jumping = true, tiles = tiles });

    /// <summary>
    /// GetComponent gives null on entities without the component and OfType drops those, so Single
    /// throws unless exactly one tile entity carries it.
    /// </summary>
    private static T Only<T>(Generator g) where T : Component => g.tileEntities.Select(e => e.GetComponent<T>()).OfType<T>().Single();

    [Fact]
    public void EverySpecialBlockGetsItsBehaviourAndTheDefaultsOfAPropertylessTile()
    {
        var g = Play(
            T(Spikes, 0, 0, 20), T(Slider, 4, 0, 40), T(Crusher, -4, 0, 60), T(Gravity, 0, 0, 80),
            T(Teleport, 0, 0, 100), T(Teleport, 3, 0, 120, new() { ["TPid"] = 7, ["TPtype"] = 1 }),
            T(SpeedPad, 0, 0, 140), T(SpeedPad, 2, 0, 150, new() { ["SPspeed"] = 4, ["SPmusic"] = 0 }),
            T(Lamp, 0, 0, 160), T(Lamp, 2, 0, 170, new() { ["LClevel"] = 1 }),
            T(Stone, 0, 0, 180), T(Stone, 0, 3, 190));

        // Spikes are looked up by their chunk rather than in tileEntities, because the kill
        // behaviour sits on the chunk's object.
        var spikeChunk = g.chunkUpdater!.chunks!.Single(c => c.blockID == Spikes).gameObject!;
        Assert.NotNull(spikeChunk.GetComponent<KillOnContact>());
        Assert.Same(g.player, Only<Moving>(g).player);
        Assert.Same(g.player, Only<Crushing>(g).player);
        // The highest tile is the stone at y = 3, and the crusher turns one unit above it: 3 + 1 =
        // 4. Changing that stone's height changes this number.
        Assert.Equal(4f, Only<Crushing>(g).yValue);
        Assert.NotNull(Only<GravitySwitcher>(g));

        var teleporters = g.tileEntities.Select(e => e.GetComponent<Teleporter>()).OfType<Teleporter>().ToList();
        // Results follow tile order. The first teleporter has no data and falls back to pair 0 and
        // Entry; TPid 7 with TPtype 1 gives pair 7 and Exit.
        Assert.Equal([(0, Teleporter.TeleporterType.Entry), (7, Teleporter.TeleporterType.Exit)], teleporters.Select(t => ((int)t.teleporterID, t.teleporterType)));

        var pads = g.tileEntities.Select(e => e.GetComponent<SpeedChanger>()).OfType<SpeedChanger>().ToList();
        // Without data a pad is Regular and changes the music speed; SPspeed 4 maps to VeryFast
        // and SPmusic 0 clears the flag.
        Assert.Equal([(Speed.Regular, true), (Speed.VeryFast, false)], pads.Select(p => (p.speed, p.changeMusicSpeed)));

        var lamps = g.tileEntities.Select(e => e.GetComponent<LightController>()).OfType<LightController>().ToList();
        Assert.Equal([LightLevel.Dim, LightLevel.Low], lamps.Select(l => l.lightLevel));

        Assert.NotNull(EnvironmentManager.Instance);
        // 1.25 is the sun's intensity at the Regular level: the lamps in the track have not been
        // passed, so neither Dim nor Low applies yet.
        Assert.Equal(1.25f, RenderSettings.sun!.intensity);
    }

    [Fact]
    public void EachTriggerBlockShowsHowItIsSetAndASignUnderACeilingHangsBelowIt()
    {
        var g = Play(
            T(Teleport, 0, 0, 100), T(Teleport, 3, 0, 120, new() { ["TPtype"] = 1 }),
            T(SpeedPad, 0, 0, 140, new() { ["SPspeed"] = 5 }), T(Lamp, 0, 0, 160), T(Gravity, 0, 7, 80), T(Stone, 0, 8, 80),
            T(Slider, 4, 0, 40), T(Crusher, -4, 0, 60));

        // Single also checks that each of these entities has exactly one child, the sign.
        string Sign(Entity e) => e.transform.Children.Single().entity.name;
        var names = g.tileEntities.Select(Sign).ToList();
        // Seven names for eight tiles, in tile order: the plain stone adds no entry to
        // tileEntities.
        Assert.Equal(["Entry Sign", "Exit Sign", "Speed Sign", "Light Sign", "Gravity Sign", "Slider Track", "Crusher Zone"], names);
        var gravity = g.tileEntities.Single(e => e.GetComponent<GravitySwitcher>() is not null);
        // The switcher is at y = 7 with a stone directly above at y = 8, so its sign has to hang
        // below the block.
        Assert.True(gravity.transform.Children.Single().position.Y < 7f);
        var entrySign = g.tileEntities[0].transform.Children.Single().entity.GetComponent<MeshFilter>()!.sharedMesh!;
        var exitSign = g.tileEntities[1].transform.Children.Single().entity.GetComponent<MeshFilter>()!.sharedMesh!;
        // Entry and exit of pair 0 share the pair's colour.
        Assert.Contains(ElementSigns.PairColour(0), entrySign.colors);
        Assert.Contains(ElementSigns.PairColour(0), exitSign.colors);
    }

    [Fact]
    public void ARetryRecreatesEveryElementFromItsStart()
    {
        var g = Play(T(Slider, 4, 0, 40), T(Crusher, -4, 0, 60), T(Teleport, 0, 0, 100), T(Teleport, 3, 0, 120, new() { ["TPtype"] = 1 }));
        var player = g.player!;
        player.GetComponent<Rigidbody>()!.isKinematic = true;
        // At z = 38 the slider is 2 units ahead and the crusher 22, both inside the 25 units at
        // which blocks wake.
        player.transform.position = new Vector3(0f, 0f, 38f);
        // 40 frames are twice the 20 steps a fade takes, so the slider is fully opaque and both
        // blocks have moved.
        Host.RunFrames(40);
        var slider = Only<Moving>(g);
        var crusher = Only<Crushing>(g);
        var entry = g.tileEntities.Select(e => e.GetComponent<Teleporter>()).OfType<Teleporter>().First();
        // Pairs by hand, since the player does not reach the entry at z = 100; the retry then has
        // a stored pairing to lose.
        entry.pairedTeleporter = entry.FindExit();
        Assert.NotEqual(4f, slider.transform.position.X);
        Assert.NotEqual(0f, crusher.transform.position.Y);
        Assert.True(slider.materialOpacity >= 1f);
        // Stands in for a gravity switch during the run, which the retry must undo.
        Physics.gravity = new Vector3(0f, 9.81f, 0f);

        // From z = -50 the blocks are 90 and 110 units ahead, so the recreated ones stay asleep
        // and show their untouched starting values.
        player.transform.position = new Vector3(0f, 0f, -50f);
        // As the player's reload does: from inside a frame, so the old blocks are gone before the next physics step.
        new Entity("Retry").AddComponent<RetryOnce>().generator = g;
        Host.RunFrames(2);
        Assert.False(slider.IsAlive);
        var newSlider = Only<Moving>(g);
        var newCrusher = Only<Crushing>(g);
        Assert.Equal(new Vector3(4f, 0f, 40f), newSlider.transform.position);
        Assert.Equal(new Vector3(-4f, 0f, 60f), newCrusher.transform.position);
        // Opacity 0 and no movement are the starting values of a block whose fade has not begun.
        Assert.Equal((0f, 0f, false, false), (newSlider.materialOpacity, newCrusher.materialOpacity, newSlider.doMovement, newCrusher.doMovement));
        Assert.All(g.tileEntities.Select(e => e.GetComponent<Teleporter>()).OfType<Teleporter>(), t => Assert.Null(t.pairedTeleporter));
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
    }

    [Fact]
    public void TheGauntletFiresItsRocketsAtThePlayerAndARetryRearmsThem()
    {
        // Both name and author have to match for the rockets; OtherLevelsHaveNoRockets changes
        // just the author and gets none.
        Generator.CurrentLevelName = LevelElementsScene.RocketLevelName;
        Generator.CurrentLevelAuthor = LevelElementsScene.RocketLevelAuthor;
        Play(T(Stone, 0, 0, 20));
        var launcher = Entity.FindObjectOfType<RocketLauncher>()!;
        var player = launcher.target!;
        player.GetComponent<Rigidbody>()!.isKinematic = true;
        // The controller would keep pushing the body forward; this test places it by hand.
        if (player.GetComponent<Korvex.Player>() is { } controller)
        {
            controller.enabled = false;
        }
        player.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        var first = LevelElementsScene.GauntletRockets[0];
        // One unit short of the rocket's atZ must fire nothing, while standing exactly on atZ
        // below does, so the threshold is inclusive.
        player.transform.position = new Vector3(0f, 0f, first.atZ - 1f);
        Host.RunFrames(5);
        Assert.Empty(launcher.liveRockets);

        player.transform.position = new Vector3(0f, 0f, first.atZ);
        // 50 frames make one second, time for the rocket to build up speed.
        Host.RunFrames(50);
        var rocket = Assert.Single(launcher.liveRockets);
        var towards = Vector3.Normalize(player.transform.position - rocket.transform.position);
        // The dot product with the unit vector to the player is the closing speed, so a fast
        // rocket flying sideways would fail.
        Assert.True(Vector3.Dot(rocket.GetComponent<Rigidbody>()!.velocity, towards) > 5f);

        // Generator.Reset is not called here: putting the player back before the start is enough
        // to make the launcher drop its live rockets.
        player.transform.position = new Vector3(0f, 0f, -50f);
        Host.RunFrames(2);
        Assert.Empty(launcher.liveRockets);
        Assert.False(rocket.IsAlive);
    }

    [Fact]
    public void OtherLevelsHaveNoRockets()
    {
        Generator.CurrentLevelName = LevelElementsScene.RocketLevelName;
        Generator.CurrentLevelAuthor = "someone else";
        Play(T(Stone, 0, 0, 20));
        var launcher = Entity.FindObjectOfType<RocketLauncher>()!;
        launcher.target!.GetComponent<Rigidbody>()!.isKinematic = true;
        // Set by hand far beyond the level's length of 300, so distance along the track is not
        // what holds the rockets back.
        launcher.target.transform.position = new Vector3(0f, 0f, 2200f);
        Host.RunFrames(5);
        Assert.Empty(launcher.liveRockets);
    }

    /// <summary>
    /// Calls Generator.Reset from inside a frame's Update, once.
    /// </summary>
    private sealed class RetryOnce : Component
    {
        /// <summary>
        /// Holds the pending retry; null means there is nothing to do.
        /// </summary>
        public Generator? generator;

        protected override void Update()
        {
            if (generator is not null)
            {
                generator.Reset();
                // Cleared after the call, otherwise each later frame would reset the level again.
                generator = null;
            }
        }
    }
}
