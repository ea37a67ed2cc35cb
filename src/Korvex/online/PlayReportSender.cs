using System.Collections;
using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Korvex;

/// <summary>
/// Sends play reports to the statistics endpoint. Every report goes into the device's queue first and
/// leaves it only once the server has answered it, so a report that cannot be sent (no network, server
/// down, a busy server asking to wait) is sent later, in the order the plays were finished; its report id
/// makes a report whose answer was lost count once when it is sent again.
/// </summary>
public static class PlayReportSender
{
    /// <summary>The optional field the server uses to count a resent report once.</summary>
    public const string ReportIdField = "reportid";

    /// <summary>
    /// Process-wide: the unscaled time before which the courier does not try again, after a failure or
    /// a server that asked to wait.
    /// </summary>
    public static float NextAttemptAt;

    /// <summary>Process-wide: the unscaled time a send of the queue started; a send older than a minute was abandoned with its scene.</summary>
    public static float SendingSince = float.NegativeInfinity;

    public const float AbandonedAfter = 60f;

    /// <summary>Wait after a failure when the server names no time.</summary>
    public const float RetryInterval = 30f;

    /// <summary>Queues the report of a finished play of the first generator's level and sends the queue.</summary>
    public static IEnumerator Report(bool didWin, int gemCount) => Report(didWin, gemCount, Generator.CurrentLevelID, Generator.IsEditorPreview);

    /// <summary>Queues the report of a finished play for the signed-in player and sends the queue.</summary>
    public static IEnumerator Report(bool didWin, int gemCount, int levelId, bool isPreview)
    {
        // A preview is the builder's own, and a level played from a file or the shipped set has no id the server knows.
        if (!GlobalManager.IsLoggedIn || isPreview || levelId < 1)
        {
            yield break;
        }
        PlayReportQueue.Add(new PlayReport(Guid.NewGuid().ToString(), GlobalManager.UserID, levelId, didWin, gemCount + (didWin ? 1 : 0)));
        yield return SendPending();
    }

    /// <summary>True while another routine is sending the queue.</summary>
    public static bool IsSending => Time.unscaledTime - SendingSince < AbandonedAfter;

    /// <summary>
    /// Sends the signed-in player's queued reports one at a time, oldest first, and stops at the first that
    /// cannot be sent now, so none overtakes an older one.
    /// </summary>
    public static IEnumerator SendPending()
    {
        if (!GlobalManager.IsLoggedIn || IsSending)
        {
            yield break;
        }
        SendingSince = Time.unscaledTime;
        try
        {
            foreach (var report in PlayReportQueue.PendingFor(GlobalManager.UserID))
            {
                var request = NetRequest.PostForm(GlobalManager.ServerAccountsPHP, Fields(report));
                OnlineManager.ApplySession(request);
                yield return request.Send();
                SendingSince = Time.unscaledTime;
                var reply = OnlineManager.ParseReply(request);
                if (IsWorthRetrying(reply.status))
                {
                    NextAttemptAt = Time.unscaledTime + RetryAfter(request);
                    if (GlobalManager.EnableConsoleOutput)
                    {
                        Log.Info($"Play report kept for later: {reply.status} {reply.body}");
                    }
                    yield break;
                }
                if (reply.IsError)
                {
                    // The server will never count this one (its level is gone, or the report is implausible); waiting would hold back the rest.
                    Log.Warning($"Play report of level {report.levelId} refused: {reply.status} : {reply.body}");
                }
                PlayReportQueue.Remove(report.reportId);
            }
        }
        finally
        {
            SendingSince = float.NegativeInfinity;
        }
    }

    /// <summary>The report's form: the protocol's fields in their order, then the report id.</summary>
    public static List<KeyValuePair<string, string>> Fields(PlayReport report) =>
    [
        new("versioncode", GlobalManager.KorvexVersionCode.ToString(CultureInfo.InvariantCulture)),
        new("action", "game_played"),
        new("id", report.userId.ToString(CultureInfo.InvariantCulture)),
        new("won", report.won ? "1" : "0"),
        new("gems", report.gems.ToString(CultureInfo.InvariantCulture)),
        new("levelid", report.levelId.ToString(CultureInfo.InvariantCulture)),
        new(ReportIdField, report.reportId),
    ];

    /// <summary>
    /// Failures that pass: no connection or an HTTP error ("-1000"), a wait asked for ("-5"), a server
    /// error ("-7"), and a session the server no longer takes ("-4"; the player signs in again).
    /// </summary>
    public static bool IsWorthRetrying(string status) => status is OnlineManager.TransportFailureStatus or "-4" or "-5" or "-7";

    private static float RetryAfter(NetRequest request) =>
        float.TryParse(request.GetResponseHeader("Retry-After"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? seconds
            : RetryInterval;
}
