using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Korvex;

/// <summary>
/// The request layer in front of the game server's command endpoint, and the password hashing that
/// accounts use. Keeps no state: every request has its own field map and its own reply.
/// </summary>
public static class OnlineManager
{
    public const int SaltByteSize = 20;
    public const int HashByteSize = 20;
    public const int HashIterationCount = 100000;

    /// <summary>The status of a reply the layer makes itself: the request never got a proper answer.</summary>
    public const string TransportFailureStatus = "-1000";

    // Credentials that travel in form fields; the log shows them empty. Salts are left out too, so
    // nothing a password guess could be checked against ever reaches a log file.
    private static readonly HashSet<string> UnloggedFields = new(StringComparer.Ordinal)
    {
        "hash", "currenthash", "newhash", "salt", "currentsalt", "newsalt",
    };

    /// <summary><paramref name="saltByteSize"/> bytes from the platform's cryptographically strong generator.</summary>
    public static byte[] GenerateSalt(int saltByteSize) => RandomNumberGenerator.GetBytes(saltByteSize);

    /// <summary>
    /// PBKDF2 with HMAC-SHA1 over the password's UTF-8 bytes: the first <see cref="HashByteSize"/> bytes
    /// of the derived key. This takes a noticeable moment at 100000 iterations and runs where it is
    /// called, so the frame waits for it.
    /// </summary>
    /// <exception cref="ArgumentException">The salt is shorter than 8 bytes.</exception>
    public static byte[] ComputeHash(string password, byte[] salt, int interations, int bashByteSize)
    {
        // The server and every earlier client hash exactly 20 bytes; the size argument is part of the
        // call's shape, not a way to get a different hash.
        _ = bashByteSize;
        if (salt.Length < 8)
        {
            throw new ArgumentException("a password salt is at least 8 bytes long", nameof(salt));
        }
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, interations, HashAlgorithmName.SHA1, HashByteSize);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(passwordBytes);
        }
    }

    /// <summary>
    /// The command hash: SHA-256, in lower-case hexadecimal, of the markers around the version code,
    /// the action, and each listed field as "/name:value" in the order of <paramref name="targets"/>
    /// (empty names skipped), followed by how many fields were covered.
    /// </summary>
    public static string GenerateCmdHash(string action, string targets, IReadOnlyDictionary<string, string> data) =>
        // Callers always name fields that are present; a missing one hashes as empty and the server,
        // which sees the same form, refuses the request.
        CommandHash.Compute(ServerMarkers.CommandHashOpening, ServerMarkers.CommandHashClosing,
            CommandHash.Body(GlobalManager.KorvexVersionCode, action, targets, name => data.GetValueOrDefault(name, "")));

    /// <summary>
    /// Posts the caller's fields and the layer's own as a form to the command endpoint and hands the
    /// reply to <paramref name="onData"/>. A frame routine: yield it, or start it and wait for it.
    /// </summary>
    public static IEnumerator SendWebRequest(Action<ServerReply>? onData, string action, string cmdHashTarget, OrderedDictionary<string, string>? data = null)
    {
        var fields = PrepareFields(action, cmdHashTarget, data);
        var request = NetRequest.PostForm(GlobalManager.ServerPHP, fields);
        yield return request.Send();
        onData?.Invoke(ParseReply(request));
    }

    /// <summary>
    /// As <see cref="SendWebRequest"/>, as a multipart form whose text parts are followed by one file
    /// part named <paramref name="binaryData"/>'s key, with the file name key + ".dat".
    /// </summary>
    public static IEnumerator SendWebRequestWithBinaryData(Action<ServerReply>? onData, string action, string cmdHashTarget, OrderedDictionary<string, string>? data, KeyValuePair<string, byte[]> binaryData)
    {
        var fields = PrepareFields(action, cmdHashTarget, data);
        var form = new MultipartForm();
        foreach (var (name, value) in fields)
        {
            form.AddField(name, value);
        }
        form.AddFile(binaryData.Key, binaryData.Key + ".dat", binaryData.Value, "application/octet-stream");
        var request = NetRequest.PostMultipart(GlobalManager.ServerPHP, form);
        yield return request.Send();
        onData?.Invoke(ParseReply(request));
    }

    /// <summary>Turns a finished request into a reply: ("-1000", the error text) when it failed, else its parsed body.</summary>
    public static ServerReply ParseReply(NetRequest finished)
    {
        if (finished.result != NetRequestResult.Success)
        {
            return new ServerReply(TransportFailureStatus, finished.error ?? "");
        }
        return ParseReply(finished.text);
    }

    /// <summary>"status:body" with the first colon splitting them; a text without a colon is a success with nothing in it.</summary>
    public static ServerReply ParseReply(string responseText)
    {
        var trimmed = responseText.Trim();
        var colon = trimmed.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? new ServerReply("0", "") : new ServerReply(trimmed[..colon], trimmed[(colon + 1)..]);
    }

    /// <summary>
    /// Puts the session into every request the game makes, whoever makes it (the command layer, the play
    /// report, level downloads), and watches every answer for a session the server has ended.
    /// </summary>
    public static void InstallSessionHooks()
    {
        NetRequest.preparing = ApplySession;
        NetRequest.answered = NoticeEndedSession;
    }

    /// <summary>
    /// Lets a request act for the signed-in user: adds the session token when the request goes to the
    /// game server. Other hosts (the update server, video addresses from a list) never see the token.
    /// </summary>
    public static void ApplySession(NetRequest request)
    {
        var token = GlobalManager.SessionToken;
        if (string.IsNullOrEmpty(token) || !IsGameServer(request.url))
        {
            return;
        }
        request.SetRequestHeader("Authorization", "Bearer " + token);
    }

    /// <summary>
    /// A token revoked elsewhere (a password change on another device) would make every later request fail
    /// one by one; the player is signed out once instead, with a plain message.
    /// </summary>
    public static void NoticeEndedSession(NetRequest answered)
    {
        var token = GlobalManager.SessionToken;
        if (string.IsNullOrEmpty(token)
            || answered.result != NetRequestResult.Success
            || answered.downloadPath is not null
            || answered.data.Length > 512
            || answered.GetRequestHeader("Authorization") != "Bearer " + token)
        {
            return;
        }
        var reply = ParseReply(answered.text);
        if (reply.status == CommandProtocol.NotAllowedStatus && reply.body == CommandProtocol.SessionEndedMessage)
        {
            Brenmoor.LucentUI.Custom.LucentUIEvents.SessionHasEnded();
        }
    }

    private static bool IsGameServer(string url)
    {
        return Uri.TryCreate(url, UriKind.Absolute, out var target)
            && Uri.TryCreate(GlobalManager.ServerBaseAddress, UriKind.Absolute, out var server)
            && Uri.Compare(target, server, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
    }

    private static OrderedDictionary<string, string> PrepareFields(string action, string cmdHashTarget, OrderedDictionary<string, string>? data)
    {
        data ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        data["client"] = GlobalManager.ServerClientType;
        data["versioncode"] = GlobalManager.KorvexVersionCode.ToString(CultureInfo.InvariantCulture);
        data["action"] = action;
        data["cmdhashtarget"] = cmdHashTarget;
        data["cmdhash"] = GenerateCmdHash(action, cmdHashTarget, data);
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info("SENDING DATA: " + DebugText(data));
        }
        return data;
    }

    private static string DebugText(OrderedDictionary<string, string> data)
    {
        var parts = data.Select(f => $"{f.Key}='{(UnloggedFields.Contains(f.Key) ? "" : f.Value)}'");
        return "{" + string.Join(",", parts) + "}";
    }
}
