/*
 * Sends the saved level file to the game server, either as the work-in-progress copy or as a
 * publication. Both uploads are frame routines that read the file from disk, post it with its
 * fields through OnlineManager, and report success only by running onComplete; a failure leaves
 * its reason in lastUploadError. The two are tied by WIPLevelID: the first work-in-progress upload
 * obtains it from the server, and SaveAndUpload refuses to publish while it is still -1.
 * SaveAndUpload runs its checks before it starts the publishing routine.
 */
using System.Collections;
using System.Globalization;
using Korvex;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The builder's two uploads: the work-in-progress copy after every save, and the publication.</summary>
public sealed partial class LevelBuilder
{
    /// <summary>
    /// The command hash covers these names in this order, so each must match a key in the fields of
    /// the matching upload; a name missing there is hashed as an empty value. The publish list
    /// omits leveliscompletable because UploadLevel does not send it.
    /// </summary>
    public const string WipHashTargets = "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine";
    public const string PublishHashTargets = "userid,wiplevelid,levelname,levellength,levelengine";

    public const string NotCompletedMessage = "You need to complete your level before uploading it. Use the <b>Save & Preview</b> option in the toolbar.";
    public const string NotVerifiedMessage = "You need to verify your account before uploading. Exit the level builder and click the <b>Account</b> icon in the main menu.";

    /// <summary>
    /// Ends up inside a sentence shown to the player, so it is worded as a clause that starts in
    /// lower case.
    /// </summary>
    private string lastUploadError = "";

    /// <summary>Keeps the work-in-progress file on the server; <paramref name="onComplete"/> runs only when the server took it.</summary>
    public IEnumerator UploadWIPLevel(Action? onComplete)
    {
        // -1 means the server has not yet given this level an id; with an id such as 37 the
        // existing copy is modified instead.
        var action = WIPLevelID == -1 ? "uploadwiplevel" : "modifywiplevel";
        var fields = new OrderedDictionary<string, string>
        {
            ["userid"] = GlobalManager.UserID.ToString(CultureInfo.InvariantCulture),
            ["wiplevelid"] = WIPLevelID.ToString(CultureInfo.InvariantCulture),
            ["levelname"] = LevelName ?? "",
            ["levellength"] = LevelLength.ToString(CultureInfo.InvariantCulture),
            ["leveliscompletable"] = IsCompletable ? "1" : "0",
            ["levelengine"] = "1",
        };
        if (ReadFileForUpload() is not { } file)
        {
            yield break;
        }
        var reply = ServerReply.Pending;
        yield return OnlineManager.SendWebRequestWithBinaryData(r => reply = r, action, WipHashTargets, fields, new("levelfile", file));
        if (reply.IsError)
        {
            LogUploadError(reply);
            yield break;
        }
        // Only a first upload takes an id from the reply: a body of "37|abc" gives 37. Later
        // uploads ignore the body and keep the id they sent.
        if (WIPLevelID == -1)
        {
            var first = reply.body.Split('|')[0];
            if (!int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                lastUploadError = "the server's answer could not be understood.";
                Log.Error($"Error {reply.status} : {reply.body}");
                yield break;
            }
            // Stored before onComplete runs, so the callback already sees the new id.
            WIPLevelID = id;
        }
        onComplete?.Invoke();
    }

    /// <summary>Publishes the level as last saved; <paramref name="onComplete"/> runs only when the server took it.</summary>
    public IEnumerator UploadLevel(Action? onComplete)
    {
        var fields = new OrderedDictionary<string, string>
        {
            ["userid"] = GlobalManager.UserID.ToString(CultureInfo.InvariantCulture),
            ["wiplevelid"] = WIPLevelID.ToString(CultureInfo.InvariantCulture),
            ["levelname"] = LevelName ?? "",
            ["levellength"] = LevelLength.ToString(CultureInfo.InvariantCulture),
            ["levelengine"] = "1",
        };
        if (ReadFileForUpload() is not { } file)
        {
            yield break;
        }
        var reply = ServerReply.Pending;
        yield return OnlineManager.SendWebRequestWithBinaryData(r => reply = r, "uploadlevel", PublishHashTargets, fields, new("levelfile", file));
        if (reply.IsError)
        {
            LogUploadError(reply);
            yield break;
        }
        onComplete?.Invoke();
    }

    /// <summary>
    /// The toolbar's publish command: the level must have been completed in a preview of this visit's level,
    /// the account verified, and the saved file acceptable to the shared validator; then it is published
    /// and the player goes back to the menu.
    /// </summary>
    public void SaveAndUpload()
    {
        // The upload sends the file on disk, not the level in memory, so edits that are not saved
        // would be missing from what is published.
        if (hasChanged || !IsCompletable || saveState is SaveState.Unsaved or SaveState.NotSaved)
        {
            Log.Info("HAS CHANGED OR NOT COMPLETABLE!");
            ShowMessage("Upload Level", NotCompletedMessage, BlackoutPopupSeverity.Error);
            return;
        }
        if (!GlobalManager.UserIsVerified || !GlobalManager.IsLoggedIn)
        {
            Log.Info("NOT VERIFIED!");
            ShowMessage("Upload Level", NotVerifiedMessage, BlackoutPopupSeverity.Error);
            return;
        }
        if (PublishProblem() is { } problem)
        {
            ShowMessage("Upload Level", problem, BlackoutPopupSeverity.Error);
            return;
        }
        // A repeated command during an upload is dropped without a message.
        if (uploading)
        {
            return;
        }
        Log.Info("Uploading...");
        uploading = true;
        // The error text is built inside the lambda, so it picks up the reason stored while the
        // upload ran, not the value at this point.
        StartRoutine(RunUpload(UploadLevel,
            () => SceneManager.LoadSceneAsync(LucentUIScene.Name),
            () => ShowMessage("Server Error", "The level was not published: " + lastUploadError, BlackoutPopupSeverity.Error)));
    }

    /// <summary>What the server would refuse about the saved file and its name, in the player's words; null when nothing.</summary>
    private string? PublishProblem()
    {
        if (WIPLevelID == -1)
        {
            return "Save your level on the server first: sign in and use <b>Save</b> or <b>Save & Preview</b>.";
        }
        if (LevelValidator.NameProblem(LevelName ?? "") is { } nameProblem)
        {
            return nameProblem;
        }
        try
        {
            return LevelValidator.CheckFile(File.ReadAllBytes(GlobalManager.CurrentWIPLevel)).Problem;
        }
        catch (IOException e)
        {
            return "The saved level could not be read: " + e.Message;
        }
    }

    /// <summary>
    /// Null means the read failed and the reason is already in lastUploadError, so callers just
    /// stop; an empty file still returns an empty array.
    /// </summary>
    private byte[]? ReadFileForUpload()
    {
        try
        {
            return File.ReadAllBytes(GlobalManager.CurrentWIPLevel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastUploadError = "the saved level could not be read: " + e.Message;
            Log.Error($"Reading {GlobalManager.CurrentWIPLevel} for the upload: {e.Message}");
            return null;
        }
    }

    private void LogUploadError(ServerReply reply)
    {
        Log.Info($"Error {reply.status} : {reply.body}");
        // Picks the most specific reason: a status of -1000 gives the transport error, "-5:Please
        // wait" shows "Please wait", and "-5:" with no text falls back to "the server refused it
        // (-5)."
        lastUploadError = reply.status == OnlineManager.TransportFailureStatus
            ? "the server could not be reached (" + reply.body + ")."
            : reply.body.Length > 0 ? reply.body : "the server refused it (" + reply.status + ").";
    }
}
