using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Brenmoor.LucentUI.Custom;

public partial class LucentUIEvents
{
    /// <summary>The achievements screen of this menu variant: what the phone games service shows when asked.</summary>
    public Showable? achievementsShowable;

    // Only the live variant is enabled, so the service shows the screen the player sees.
    protected override void OnEnable() => PhoneGamesService.ShowAchievementsScreen = () => achievementsShowable?.Show();

    partial void ConnectPhoneGamesService() => ConnectToGooglePlayGames();

    /// <summary>Signs in to the phone games service once per run; without any network no sign-in is started.</summary>
    public static void ConnectToGooglePlayGames()
    {
        if (GlobalManager.IsConnectedToGooglePlay)
        {
            return;
        }
        PhoneGamesService.Initialise(debugLog: true);
        if (Network.internetReachability != NetworkReachability.NotReachable)
        {
            PhoneGamesService.Authenticate(success => GlobalManager.IsConnectedToGooglePlay = success);
        }
    }

    public void OpenAchievements()
    {
        Log.Info("opening achievements...");
        ConnectToGooglePlayGames();
        Log.Info($"google play games : {GlobalManager.IsConnectedToGooglePlay}");
        PhoneGamesService.ShowAchievementsUI();
    }
}
