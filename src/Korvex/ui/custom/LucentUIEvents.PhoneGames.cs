using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Brenmoor.LucentUI.Custom;

public partial class LucentUIEvents
{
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
