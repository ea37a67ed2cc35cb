/*
 * Runs the real play scene through its host to check how an attempt ends, restarts or fails to
 * begin. A test builds a RealLevel, from a lane made in code or a file on disk, steps frames until
 * a condition holds, then reads the player, the lights, the flow or the card on screen. Managers,
 * the log event and the preferences are reached statically, so the order of setup and cleanup
 * matters.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>How an attempt ends and starts again in the play scene.</summary>
public sealed class AttemptEndTests
{
    /// <summary>
    /// Called without tiles this gives an empty lane, since params then passes an empty array.
    /// </summary>
    private static Korvex.Level Lane(short length, params LevelTile[] tiles) => new() { theme = 0, length = length, jumping = true, tiles = tiles };

    [Fact]
    public void ARetryAfterALightControllerBringsBackTheRegularLight()
    {
        // The controller sits at z 10 with LClevel 0, which the wait below expects to show as Dim.
        using var run = new RealLevel(level: Lane(100, new LevelTile(BlockIds.LightController, 0, 0, 10, new Dictionary<string, byte> { ["LClevel"] = 0 })));
        var environment = EnvironmentManager.Instance!;
        Assert.True(run.Host.RunUntil(() => environment.currentLevel == LightLevel.Dim, 600));
        var dimmed = RenderSettings.sun!.intensity;

        run.Host.TapKey(Key.R);
        // Below z 0 the body is short of the controller at z 10, so the light has not been dimmed
        // again when it is read.
        Assert.True(run.Host.RunUntil(() => run.Position.Z < 0f, 300));
        Assert.Equal(LightLevel.Regular, environment.currentLevel);
        Assert.True(RenderSettings.sun.intensity > dimmed);
        Assert.Equal(EnvironmentManager.RegularIntensity, RenderSettings.sun.intensity);
    }

    [Fact]
    public void AfterTheFinishTheBodyComesToRestOnTheFloorAndThePlayStaysCompleted()
    {
        var lines = new List<string>();
        // The listener goes in before the scene is built, so the counts further down cover the
        // whole play.
        Log.messageLogged += Listen;
        try
        {
            using var run = new RealLevel(level: Lane(100), startAt: 80f);
            var flow = Assert.IsType<GameEvents>(run.Player.gameEventsDesktop);
            Assert.True(run.Host.RunUntil(() => run.Player.isCompleted, 600));
            Assert.True(flow.hasFinished);

            // Six seconds give the body time to stop, or to drop below FallOutBelow if nothing
            // held it past the finish.
            run.Host.RunSeconds(6f);
            Assert.True(run.Body.velocity.Length() < 0.05f, $"still moving at {run.Body.velocity}");
            Assert.True(run.Position.Y > Korvex.Player.FallOutBelow, $"fell off at {run.Position}");
            Assert.False(run.Player.isDead);

            // A death after the finish, however it comes, does not turn the play into a failure.
            run.Player.InduceKill();
            run.Host.RunFrames(2);
            Assert.True(flow.lastAttempt!.won);
            Assert.Single(lines, l => l.StartsWith("Completed ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("Failed ", StringComparison.Ordinal));

            run.Host.TapKey(Key.R);
            Assert.True(run.Host.RunUntil(() => !run.Player.isDead && !run.Player.isCompleted, 300));
            Assert.False(flow.hasFinished);
            Assert.Contains(lines, l => l.StartsWith("Retry 1 of ", StringComparison.Ordinal));
            run.Host.RunSeconds(1f);
            Assert.True(run.Body.velocity.Z > 1f, "the retried attempt runs forward again");
        }
        finally
        {
            // The event is static and would keep calling this listener in later tests if it stayed
            // subscribed.
            Log.messageLogged -= Listen;
        }

        void Listen(LogLevel level, string message) => lines.Add(message);
    }

    /// <summary>
    /// Pairs of file content and a part of the expected message; null means that no file is
    /// written.
    /// </summary>
    public static TheoryData<byte[]?, string> Unreadable => new()
    {
        { "not a level, just some text\n"u8.ToArray(), "not a level file" },
        { [0x95, 0x02, 0x00, 0xcd], "the file ends early" },
        { [], "the file is empty" },
        { null, "is missing" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ALevelThatCannotBeReadSaysSoInsteadOfAnEmptyLane(byte[]? bytes, string reason)
    {
        var file = Path.Combine(Path.GetTempPath(), $"korvex-unreadable-{Guid.NewGuid():N}.level");
        if (bytes is not null)
        {
            File.WriteAllBytes(file, bytes);
        }
        try
        {
            using var run = new RealLevel(file);
            run.Host.RunSeconds(2f);
            var flow = Assert.IsType<GameEvents>(run.Player.gameEventsDesktop);
            var ui = flow.GetComponent<Brenmoor.LucentUI.Custom.PlayInterface>()!;
            Assert.True(flow.showsLoadProblem);
            Assert.Contains(reason, ui.cardProblemText!.text);
            Assert.True(ui.cardProblem!.activeInHierarchy, "the message is not on screen");
            Assert.True(ui.cardBackButton!.entity.activeInHierarchy, "no way back");
            Assert.False(run.Player.isDead, "the player was left to fall into the void");
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so the null case passes here
            // too.
            File.Delete(file);
        }
    }

    [Fact]
    public void ThePlaySceneOpenedFirstIsNotSilentAndAStoredVolumeIsKept()
    {
        using (var run = new RealLevel(level: Lane(100)))
        {
            var audio = AudioManager.Instance!;
            Assert.All(new[] { audio.uiSource!.volume, audio.musicSource!.volume, audio.sfxSource!.volume }, v => Assert.True(v > 0f));
            Assert.Contains("MusicVolume", File.ReadAllText(Path.Combine(run.Host.StorageFolder, Preferences.FileName)));
        }

        // The scene is disposed by now. A volume of zero is a stored choice, so StoreMissing has
        // to leave it alone while SFXVolume still comes out above zero.
        Preferences.Detach();
        Preferences.SetFloat("MusicVolume", 0f);
        VolumeDefaults.StoreMissing();
        Assert.Equal(0f, Preferences.GetFloat("MusicVolume"));
        Assert.True(Preferences.GetFloat("SFXVolume") > 0f);
        Preferences.Detach();
    }
}
