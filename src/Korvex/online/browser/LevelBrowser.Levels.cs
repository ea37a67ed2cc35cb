/*
 * Fills the level browser's list and starts the level the player clicks. GetLevels first lists the
 * levels recorded in the device's database, then either merges in the server's reply or, when
 * there is none to use, adds the shipped levels under negative ids. DownloadLevel takes one of
 * those entries, fetches and checks its file if it is not already on the device, sets the static
 * generator fields and loads the game scene. The methods share allLevels, the downloaded-level
 * database and the shippedById table, so GetLevels has to have filled them before DownloadLevel or
 * ShippedLevelOf can give a useful answer.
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
    public const string OfflineNotice = "You are offline: these are the levels on this device. They all play without a connection.";
    public const string UnreachableNotice = "The level server cannot be reached, so these are the levels on this device. They all play without a connection.";
    public const string SessionEndedNotice = "Your session has ended, so levels you completed are not marked. Sign in again to see them.";

    // Downloads in flight, by level id, with how far each has got (0 to 1).
    private readonly Dictionary<int, float> downloads = [];

    // The levels that ship with the game, listed under negative ids when the server cannot be asked.
    private readonly Dictionary<int, SampleLevel> shippedById = [];
    /// <summary>
    /// Built on the first lookup that misses shippedById and then kept, keyed by name and length.
    /// </summary>
    private Dictionary<(string, int), SampleLevel>? shippedByTitle;

    /// <summary>How far a download of the level has got, or null when none is running.</summary>
    public float? DownloadProgress(int id) => downloads.TryGetValue(id, out var p) ? p : null;

    /// <summary>
    /// With getLevelsFromServer false, only the click handler is replaced and the list already in
    /// memory is filtered again; nothing is read or requested.
    /// </summary>
    public IEnumerator GetLevels(Action<BrowserLevel> onClick, bool getLevelsFromServer)
    {
        onLevelClick = onClick;
        if (getLevelsFromServer)
        {
            ShowLoading(true);
            ShowStatus(null);
            allLevels = [];
            ClearRows();
            downloadedLevelDatabase = ReadDatabase();
            // Null entries are dropped and, of entries sharing an id, the first is kept. The
            // objects are the database's own, so marking them below marks them there too.
            var stored = (downloadedLevelDatabase.levels ?? []).Where(l => l is not null).DistinctBy(l => l.id).ToList();
            foreach (var level in stored)
            {
                level.downloaded = true;
            }
            allLevels.AddRange(stored);
            if (Network.internetReachability == NetworkReachability.NotReachable)
            {
                ListOffline(OfflineNotice);
            }
            else
            {
                // Pending has the status "-", so if the callback never runs the reply counts as an
                // error and the offline list is shown.
                var reply = ServerReply.Pending;
                // A user id of -1 means nobody is signed in; the request then carries no user id.
                var signedIn = GlobalManager.UserID != -1;
                yield return signedIn
                    ? OnlineManager.SendWebRequest(r => reply = r, "getlevels", "userid", Fields(("userid", GlobalManager.UserID.ToString(CultureInfo.InvariantCulture))))
                    : OnlineManager.SendWebRequest(r => reply = r, "getlevels", "action");
                string? notice = null;
                if (signedIn && reply.status == "-4")
                {
                    // A session that ended must not cost the player the list: ask again as nobody in particular.
                    notice = SessionEndedNotice;
                    // Put back to Pending so that a second request without an answer is not judged
                    // by the first one's "-4".
                    reply = ServerReply.Pending;
                    yield return OnlineManager.SendWebRequest(r => reply = r, "getlevels", "action");
                }
                // Has to be tested before IsError: "-1000" begins with "-" too, and would
                // otherwise bring up the server-error popup instead of the quieter notice.
                if (reply.status == OnlineManager.TransportFailureStatus)
                {
                    Log.Warning($"The level list could not be fetched: {reply.body}");
                    ListOffline(UnreachableNotice);
                }
                else if (reply.IsError)
                {
                    ShowMessage("Server Error", "There was an error retrieving levels from the server. Error code: " + reply.status, BlackoutPopupSeverity.Error);
                    ListOffline("The server could not list its levels, so these are the levels on this device.");
                }
                else
                {
                    MergeServerList(reply.body);
                    ShowStatus(notice);
                }
            }
        }
        FilterLevels();
    }

    private void MergeServerList(string body)
    {
        var (levels, pruned) = LevelListing.Merge(LevelListing.ParseLevels(body), downloadedLevelDatabase);
        foreach (var gone in pruned)
        {
            Log.Info((gone?.name ?? "") + " is invalid!");
        }
        WriteDatabase();
        // Replaces the list rather than adding to it, so the stored entries put there before the
        // request do not appear twice.
        allLevels = levels;
        IsOffline = false;
        ShowLoading(false);
    }

    // The downloads stay, and so do the shipped levels: a player without a server still has something to play.
    private void ListOffline(string notice)
    {
        IsOffline = true;
        shippedById.Clear();
        var id = -1;
        foreach (var s in SampleLevels.Load())
        {
            // allLevels already holds the stored downloads and the shipped levels added so far, so
            // a level with the same name and length as any of these is skipped.
            if (!allLevels.Any(l => l.name == s.name && l.length == s.length))
            {
                var level = new BrowserLevel
                {
                    id = id, name = s.name, username = s.author, length = s.length, difficultyRating = Math.Clamp(s.difficulty, 0, 5),
                    certified = true, mobileFriendly = !s.jumping, downloaded = true, engine = (int)LevelSerializationEngine.Lightning,
                };
                shippedById[id] = s;
                allLevels.Add(level);
            }
            // Counts down for skipped levels too, so the id follows the level's place in the
            // shipped set: the third is -3 even if the first two were not listed.
            id--;
        }
        ShowStatus(notice);
        ShowLoading(false);
    }

    /// <summary>The shipped level a listed one is, by its name and length: its theme is known without its file.</summary>
    public SampleLevel? ShippedLevelOf(BrowserLevel level)
    {
        // An entry made by ListOffline is found by its id; any other entry falls through to the
        // match by name and length.
        if (shippedById.TryGetValue(level.id, out var s))
        {
            return s;
        }
        // DistinctBy is needed because ToDictionary throws on a repeated key; the first of two
        // equal titles wins.
        shippedByTitle ??= SampleLevels.Load().DistinctBy(x => (x.name, x.length)).ToDictionary(x => (x.name, x.length));
        return shippedByTitle.GetValueOrDefault((level.name ?? "", level.length));
    }

    public IEnumerator DownloadLevel(BrowserLevel level)
    {
        // A shipped level has its own file, so it is launched from that path with no download and
        // no database entry.
        if (shippedById.TryGetValue(level.id, out var shipped))
        {
            LevelLauncher.Prepare(shipped.path);
            Generator.OnExit = ReturnToBrowser;
            SceneManager.LoadSceneAsync(GameScene.Name);
            yield break;
        }
        var path = FileOf(level.id);
        var stored = downloadedLevelDatabase.levels ?? [];
        // Both the database entry and the file are required; if either is missing, the level is
        // fetched again.
        if (!(stored.Contains(level) && File.Exists(path)))
        {
            // A second click during a download is ignored. The entry set just below, before the
            // first yield, is what makes this check work.
            if (downloads.ContainsKey(level.id))
            {
                yield break;
            }
            downloads[level.id] = 0f;
            var saved = new Outcome();
            // An iterator cannot have out or ref parameters, so success comes back through the
            // Outcome object.
            yield return FetchLevelFile(NetRequest.Get(GlobalManager.ServerLevelsFolder + "/" + level.id.ToString(CultureInfo.InvariantCulture) + ".level"),
                path, level.name ?? "", level.engine, "Check your connection and click the level to try again.", p => downloads[level.id] = p, saved);
            // Removed before the result is checked, so that a failed download can be started again
            // with another click.
            downloads.Remove(level.id);
            layout?.Repaint();
            if (!saved.done)
            {
                yield break;
            }
            var levels = downloadedLevelDatabase.levels ??= [];
            // Equal entries are removed first, so a repeated download replaces its record instead
            // of adding a second.
            levels.RemoveAll(l => level.Equals(l));
            levels.Add(level);
            level.downloaded = true;
            WriteDatabase();
            layout?.Repaint();
        }
        SetGenerator();
        SetLevelGenerator();
        // These statics outlive a scene, so values left by an earlier play are cleared before the
        // game scene loads.
        Generator.PlayFilePath = null;
        GameScene.StartDistance = null;
        Generator.OnExit = ReturnToBrowser;
        SceneManager.LoadSceneAsync(GameScene.Name);

        // PlayReportSender reads the preview flag and level id set here when it reports a finished
        // play; a preview or an id below 1 is not reported.
        void SetGenerator()
        {
            Generator.IsEditorPreview = false;
            Generator.CurrentLevelID = level.id;
            Generator.CurrentLevelName = level.name ?? "";
            Generator.CurrentLevelAuthor = level.username ?? "";
            Generator.Engine = (LevelSerializationEngine)level.engine;
        }

        // Mirrors SetGenerator for the second generator's own statics; a field added to one
        // probably belongs in the other.
        void SetLevelGenerator()
        {
            LevelGenerator.IsEditorPreview = false;
            LevelGenerator.CurrentLevelID = level.id;
            LevelGenerator.CurrentLevelName = level.name ?? "";
            LevelGenerator.CurrentLevelAuthor = level.username ?? "";
            LevelGenerator.Engine = (LevelSerializationEngine)level.engine;
        }
    }

    private sealed class Outcome
    {
        public bool done;
    }

    /// <summary>
    /// Fetches a level file, checks that it decodes in the encoding its listing names, and only then writes it
    /// whole over <paramref name="path"/>; a failure at any point says so on screen and leaves the file as it was.
    /// </summary>
    private IEnumerator FetchLevelFile(NetRequest request, string path, string name, int engine, string retryHint, Action<float> progress, Outcome outcome)
    {
        request.Send();
        // Polls once a frame, passing the progress on and repainting so the row can show it.
        while (!request.IsDone)
        {
            progress(request.downloadProgress);
            layout?.Repaint();
            yield return null;
        }
        if (request.result != NetRequestResult.Success)
        {
            Log.Info("Network error: " + request.error);
            ShowMessage("Download failed", $"<b>{name}</b> could not be downloaded ({request.error}). {retryHint}", BlackoutPopupSeverity.Error);
            yield break;
        }
        if (Problem(request.data, engine) is { } problem)
        {
            Log.Warning($"{request.url} does not decode: {problem}");
            ShowMessage("Level could not be read", $"The server sent <b>{name}</b> in a form the game cannot read, so it was not saved. Any copy you had before is kept.", BlackoutPopupSeverity.Error);
            yield break;
        }
        try
        {
            // GetFullPath comes first so that a bare file name still yields a folder to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.WriteAllBytes(path, request.data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be written: {e.Message}");
            ShowMessage("Download failed", $"<b>{name}</b> could not be saved on this device ({e.Message}).", BlackoutPopupSeverity.Error);
            yield break;
        }
        // Reached only after the write succeeded; each failure above leaves done false, and
        // DownloadLevel then stops without recording the level.
        outcome.done = true;
    }

    /// <summary>Back to the menu with the browser open again, where the player left it.</summary>
    private static void ReturnToBrowser()
    {
        Generator.PlayFilePath = null;
        GameScene.StartDistance = null;
        (LucentUIEvents.OnShow ??= new()).AddListener(() => LucentUIEvents.Instance?.levelBrowserShowable?.Show());
        SceneManager.LoadSceneAsync(LucentUIScene.Name);
    }

    /// <summary>
    /// Level 42 gives "42.level", the same file name DownloadLevel asks the server for.
    /// </summary>
    public static string FileOf(int id) => Path.Combine(GlobalManager.DownloadedLevelsPath, id.ToString(CultureInfo.InvariantCulture) + ".level");

    /// <summary>Why the bytes are not a level in the encoding the listing names, or null when they are one.</summary>
    public static string? Problem(byte[] data, int engine)
    {
        try
        {
            // An engine number matching neither case throws the exception caught below, so it
            // comes back as a message like any decoding failure.
            var level = (LevelSerializationEngine)engine switch
            {
                LevelSerializationEngine.Lightning => DataStructures.DecodeLightning(data),
                LevelSerializationEngine.Indev => DataStructures.DecodeIndev(data),
                _ => throw new LevelDecodingException($"unknown encoding {engine}"),
            };
            return level is null ? "the file holds no level" : null;
        }
        catch (LevelDecodingException e)
        {
            return e.Message;
        }
    }

    // An unreadable database is not a reason to lose the list: it is treated as empty and rewritten after a fetch.
    private static DownloadedLevelDatabase ReadDatabase()
    {
        try
        {
            return DataStructures.DeserializeDownloadedLevels(GlobalManager.DownloadedLevelsDB) ?? new DownloadedLevelDatabase();
        }
        catch (Exception e) when (e is LevelDecodingException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The offline database could not be read: {e.Message}");
            return new DownloadedLevelDatabase();
        }
    }

    /// <summary>
    /// A failed write is only logged: the database in memory keeps its changes for this session,
    /// but they are not on disk.
    /// </summary>
    private void WriteDatabase()
    {
        try
        {
            Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
            DataStructures.SerializeDownloadedLevels(downloadedLevelDatabase, GlobalManager.DownloadedLevelsDB);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The offline database could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// Keeps the fields in the order given; a repeated name keeps its first position and takes the
    /// last value.
    /// </summary>
    private static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields)
    {
        var d = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (n, v) in fields)
        {
            d[n] = v;
        }
        return d;
    }
}
