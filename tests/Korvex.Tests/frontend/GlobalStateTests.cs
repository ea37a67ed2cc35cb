/*
 * Checks the static values of GlobalManager: their start values, what signing out resets, and the
 * addresses and paths built from the configured server and storage folder. The constructor
 * initialises GlobalManager over a new host's folder before each test, because xUnit creates one
 * instance per test. The values are static and outlive that instance, so the expectations rest on
 * this setup.
 */
using Korvex.Engine.Hosting;

namespace Korvex.Tests.Frontend;

public sealed class GlobalStateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The first address ends in a slash, yet the endpoint test expects a single slash before
    /// server.php, so joining must not double it.
    /// </summary>
    public GlobalStateTests() => GlobalManager.Initialise("http://127.0.0.1:7777/", "http://127.0.0.1:7778", host.StorageFolder);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The order here must match the expected arrays in the tests. The salt is reduced to whether
    /// it is null, so the last element is true when nobody is signed in.
    /// </summary>
    private static object[] SignedInMembers() =>
        [GlobalManager.UserID, GlobalManager.Username, GlobalManager.UserEmail, GlobalManager.UserCreationDate, GlobalManager.UserIsVerified, GlobalManager.IsLoggedIn, GlobalManager.UserSalt is null];

    [Fact]
    public void InitialValuesMatchNobodySignedIn()
    {
        // "NULL" is a four-letter string here, not a null reference, so a null check on the name
        // or email does not detect a signed-out user.
        Assert.Equal([-1, "NULL", "NULL", DateTime.MinValue, false, false, true], SignedInMembers());
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0), GlobalManager.UserCreationDate);
        Assert.Equal(30, GlobalManager.KorvexVersionCode);
        Assert.Equal(BuildType.Stable, GlobalManager.KorvexBuildType);
        Assert.Equal(GlobalManager.antialiasingType.Disabled, GlobalManager.AntialiasingType);
        Assert.Equal(GlobalManager.uiTheme.Light, GlobalManager.UITheme);
        Assert.False(GlobalManager.EnableConsoleOutput || GlobalManager.IsConnectedToGooglePlay || GlobalManager.ReducedGraphics);
        Assert.Equal(0f, GlobalManager.PlayerSensitivity);
        Assert.Equal("game", GlobalManager.ServerClientType);
    }

    [Fact]
    public void SignOutRestoresTheInitialUserValues()
    {
        GlobalManager.UserID = 42;
        GlobalManager.Username = "runner";
        GlobalManager.UserEmail = "r@example.org";
        GlobalManager.UserCreationDate = new DateTime(2024, 5, 1);
        GlobalManager.UserIsVerified = true;
        GlobalManager.IsLoggedIn = true;
        GlobalManager.UserSalt = [1, 2, 3];
        // The theme is a setting, not a user value; it is changed here to show that signing out
        // leaves it Dark.
        GlobalManager.UITheme = GlobalManager.uiTheme.Dark;
        GlobalManager.SignOutValues();
        Assert.Equal([-1, "NULL", "NULL", DateTime.MinValue, false, false, true], SignedInMembers());
        Assert.Equal(GlobalManager.uiTheme.Dark, GlobalManager.UITheme);
    }

    [Fact]
    public void EndpointsAndPathsDeriveFromTheConfiguredAddressAndFolder()
    {
        Assert.Equal("http://127.0.0.1:7777/server.php", GlobalManager.ServerPHP);
        Assert.Equal("http://127.0.0.1:7777/accounts_test.php", GlobalManager.ServerAccountsPHP);
        Assert.Equal("http://127.0.0.1:7777/content/getnewsfeed.php", GlobalManager.ServerNewsPHP);
        Assert.Equal("http://127.0.0.1:7777/content/getbackgroundvideos.php", GlobalManager.ServerBackgroundVideosPHP);
        Assert.Equal("http://127.0.0.1:7777/levels", GlobalManager.ServerLevelsFolder);
        Assert.Equal("http://127.0.0.1:7777/wiplevels", GlobalManager.ServerWipLevelsFolder);
        Assert.Equal("http://127.0.0.1:7778", GlobalManager.UpdateServerBaseAddress);
        Assert.Equal(host.StorageFolder, GlobalManager.BaseStoragePath);
        Assert.Equal(Path.Combine(host.StorageFolder, "wip.level"), GlobalManager.CurrentWIPLevel);
        Assert.Equal(Path.Combine(host.StorageFolder, "downloaded-levels/database.dat"), GlobalManager.DownloadedLevelsDB);
        Assert.EndsWith("/", GlobalManager.DownloadedLevelsPath);
        Assert.EndsWith("/", GlobalManager.BackgroundVideoCachePath);
        Assert.EndsWith("Korvex Updater.exe", GlobalManager.InstallerPathWin);
        Assert.EndsWith("Korvex Updater.app", GlobalManager.InstallerPathMac);
    }
}
