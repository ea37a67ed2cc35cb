/*
 * Exercises sign-in, the opening of the achievements screen and the saved achievements without a
 * real service. Network reach and the sign-in outcome are set through static overrides, and the
 * screen is replaced by a counter, so the tests can tell sign-in attempts from screens asked for.
 * The storage tests call ClearReports between writing and reading, which forces the answer to come
 * from the file.
 */
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Testing;

namespace Korvex.Tests.Frontend.Platform;

/// <summary>Signing in to the phone games service, its achievements screen and the achievements kept on the device.</summary>
public sealed class PhoneGamesTests : KorvexTestScene
{
    private int screensShown;

    public PhoneGamesTests()
        : base(quiet: true)
    {
        OfflineGame.Configure(Host);
    }

    // A menu without its screens: what the service shows is counted instead.
    private LucentUIEvents Menu()
    {
        var menu = new Entity("Menu").AddComponent<LucentUIEvents>();
        PhoneGamesService.ShowAchievementsScreen = () => screensShown++;
        return menu;
    }

    [Fact]
    public void AfterASuccessfulSignInOpeningAchievementsSignsInNoMoreAndSaysSo()
    {
        Network.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Signs in before a menu exists; opening the achievements afterwards must leave the count
        // at this one attempt.
        LucentUIEvents.ConnectToGooglePlayGames();
        AssertThat("connected", GlobalManager.IsConnectedToGooglePlay, c => c);
        Menu().OpenAchievements();
        AssertThat("sign-ins", PhoneGamesService.SignInsStarted, n => n == 1);
        // Joining the lines checks that the two messages are neighbours and in this order, which
        // two separate searches would not.
        AssertThat("log", string.Join("|", Lines), l => l.Contains("opening achievements...|google play games : True", StringComparison.Ordinal));
        AssertThat("achievements screens", screensShown, n => n == 1);
    }

    /// <summary>
    /// Without network no sign-in is started, even though it would succeed. With network and a
    /// failing sign-in, each of the two openings tries again, giving 2.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true, 0)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false, 2)]
    public void WithoutNetworkOrAfterAFailedSignInTheFlagStaysFalseAndTheScreenIsStillAskedFor(NetworkReachability reach, bool signInWorks, int signIns)
    {
        Network.reachabilityOverride = reach;
        PhoneGamesService.SignInOutcome = () => signInWorks;
        var menu = Menu();
        menu.OpenAchievements();
        menu.OpenAchievements();
        AssertThat("connected", GlobalManager.IsConnectedToGooglePlay, c => !c);
        AssertThat("sign-ins", PhoneGamesService.SignInsStarted, n => n == signIns);
        AssertThat("false lines", Lines.Count(l => l == "google play games : False"), n => n == 2);
        AssertThat("achievements screens", screensShown, n => n == 2);
    }

    [Fact]
    public void AchievementsUnlockedByFullProgressAreKeptAcrossRuns()
    {
        PhoneGamesService.ReportProgress(Achievements.CompletedLevel, 100d);
        // Progress below 100 does not unlock, so this one must still read as locked after the
        // reload.
        PhoneGamesService.ReportProgress(Achievements.FellOutOfCourse, 40d);
        // A new run: nothing in memory, only the file.
        PhoneGamesService.ClearReports();
        Assert.True(PhoneGamesService.IsUnlocked(Achievements.CompletedLevel));
        Assert.False(PhoneGamesService.IsUnlocked(Achievements.FellOutOfCourse));
        Assert.NotNull(PhoneGamesService.UnlockedAt(Achievements.CompletedLevel));
        // Saving must leave no temporary file beside the finished one.
        Assert.False(File.Exists(PhoneGamesService.FilePath + ".tmp"));
    }

    /// <summary>
    /// The contents fail at different depths: broken JSON, valid JSON with an array at the root,
    /// and the expected outer shape with a number as an achievement's value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"unlocked": {"achievement_finish_line": 7}}""")]
    public void AnUnreadableAchievementsFileCountsAsNoneAndIsReplacedByTheNextUnlock(string content)
    {
        File.WriteAllText(PhoneGamesService.FilePath, content);
        Assert.False(PhoneGamesService.IsUnlocked(Achievements.CompletedLevel));
        PhoneGamesService.ReportProgress(Achievements.KilledByBlock, 100d);
        // Drops what is in memory, so the unlock can only be found if the unreadable file was
        // replaced by a good one.
        PhoneGamesService.ClearReports();
        Assert.True(PhoneGamesService.IsUnlocked(Achievements.KilledByBlock));
    }
}
