/*
 * Lists the player's work-in-progress levels from the server and opens a chosen one in the builder
 * or as a preview. GetWIPLevels refills allWipLevels and ends in FilterWIPLevels, which gives the
 * layout its rows. A click runs DownloadWIPLevel, and only a saved file leads on to the callback
 * that sets static fields of LevelBuilder or Generator and then loads the scene. The two download
 * fields are shared with BindWip, and the id also bars a second download.
 */
using System.Collections;
using System.Globalization;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Engine.Storage;

namespace Korvex;

public sealed partial class LevelBrowser
{
    public const string BuilderSceneName = "LevelBuilder";

    /// <summary>
    /// The value int.MinValue means that no download is running.
    /// </summary>
    private int wipDownloadId = int.MinValue;
    private float wipDownloadProgress;

    public IEnumerator GetWIPLevels(bool getLevelsFromServer)
    {
        if (getLevelsFromServer)
        {
            ShowLoading(true);
            ShowStatus(null);
            // This empties only the layout; allWipLevels survives, so the filter at the end can
            // bring the old rows back after a failure.
            ClearRows();
            if (Network.internetReachability == NetworkReachability.NotReachable)
            {
                // There is no offline copy of this list: what the last fetch left stays.
                ShowStatus("You are offline. Your work-in-progress levels are kept on the server; connect to open them.");
                ShowLoading(false);
            }
            else
            {
                var reply = ServerReply.Pending;
                // An iterator cannot have out parameters, so the callback leaves the reply in a
                // captured local.
                yield return OnlineManager.SendWebRequest(r => reply = r, "getwiplevels", "userid",
                    Fields(("userid", GlobalManager.UserID.ToString(CultureInfo.InvariantCulture))));
                if (reply.IsError)
                {
                    Log.Info("ERROR!");
                    ShowStatus(reply.status == OnlineManager.TransportFailureStatus
                        ? "The level server cannot be reached, so your work-in-progress levels cannot be listed."
                        : reply.status == "-4" ? "Your session has ended. Sign in again to see your work-in-progress levels." : "The server could not list your work-in-progress levels: " + reply.body);
                    ShowLoading(false);
                }
                else
                {
                    // Replaced only on a good reply, with new records, so items must be bound
                    // again to answer for them.
                    allWipLevels = LevelListing.ParseWipLevels(reply.body);
                    ShowLoading(false);
                }
            }
        }
        // Reached on every path; with getLevelsFromServer false it just applies the current filter
        // to the levels already held.
        FilterWIPLevels();
        layout?.ScrollToTop();
    }

    private void OnWipLevelClicked(WIPBrowserLevel level)
    {
        // The flag is read at the click, so changing it during the download does not alter where
        // this level opens.
        if (wipPreviewOnClick)
        {
            StartRoutine(DownloadWIPLevel(level, () => PreviewWipLevel(level)));
        }
        else
        {
            StartRoutine(DownloadWIPLevel(level, () => OpenInBuilder(level)));
        }
    }

    public IEnumerator DownloadWIPLevel(WIPBrowserLevel level, Action onComplete)
    {
        // A click while offline or during another download is dropped, and onComplete does not
        // run.
        if (Network.internetReachability == NetworkReachability.NotReachable || wipDownloadId != int.MinValue)
        {
            yield break;
        }
        // User 12 and level 345 give a name ending in "/12-345.level"; the invariant culture keeps
        // the number format the same on every device.
        var url = GlobalManager.ServerWipLevelsFolder + "/" + GlobalManager.UserID.ToString(CultureInfo.InvariantCulture) + "-" + level.id.ToString(CultureInfo.InvariantCulture) + ".level";
        var request = NetRequest.Get(url);
        OnlineManager.ApplySession(request);
        // Set before the first yield, so no other click can pass the check above in between.
        wipDownloadId = level.id;
        wipDownloadProgress = 0f;
        // Written whole and then swapped in, so the file the builder reads is the old level or the new one, never half of each.
        var saved = new Outcome();
        yield return FetchLevelFile(request, GlobalManager.CurrentWIPLevel, level.name, level.engine, "It is safe on the server; try again in a moment.", p => wipDownloadProgress = p, saved);
        // Cleared on failure too, or no later download could start, and before Repaint, so that
        // BindWip passes null progress for this row.
        wipDownloadId = int.MinValue;
        layout?.Repaint();
        if (!saved.done)
        {
            yield break;
        }
        onComplete();
    }

    private static void OpenInBuilder(WIPBrowserLevel level)
    {
        // These statics carry the choice across the scene change, so they are set before the load
        // begins.
        LevelBuilder.WIPLevelID = level.id;
        LevelBuilder.LevelName = level.name;
        LevelBuilder.LevelSerializationEngine = (LevelSerializationEngine)level.engine;
        // CreateNewLevel() leaves this true, and a static keeps its value until it is reset.
        LevelBuilder.CreateNewLevel = false;
        // Another level: the undo history of the one edited before cannot apply to it.
        LevelBuilder.History.Clear();
        SceneManager.LoadSceneAsync(BuilderSceneName);
    }

    public void CreateNewLevel()
    {
        LevelBuilder.CreateNewLevel = true;
        SceneManager.LoadSceneAsync(BuilderSceneName);
    }

    private static void PreviewWipLevel(WIPBrowserLevel level)
    {
        // Generator and GameScene keep static values between scenes, so those from an earlier run
        // are overwritten here.
        Generator.PlayFilePath = null;
        GameScene.StartDistance = null;
        Generator.IsEditorPreview = true;
        Generator.CurrentLevelID = -1;
        Generator.CurrentLevelName = level.name;
        Generator.CurrentLevelAuthor = GlobalManager.Username;
        Generator.Engine = (LevelSerializationEngine)level.engine;
        // Runs on leaving the preview: the listener is added before the menu scene loads, and it
        // looks up Instance only when OnShow fires.
        Generator.OnExit = () =>
        {
            Generator.IsEditorPreview = false;
            (LucentUIEvents.OnShow ??= new()).AddListener(() => LucentUIEvents.Instance?.wipLevelBrowserShowable?.Show());
            SceneManager.LoadSceneAsync(LucentUIScene.Name);
        };
        SceneManager.LoadSceneAsync(GameScene.Name);
    }

}
