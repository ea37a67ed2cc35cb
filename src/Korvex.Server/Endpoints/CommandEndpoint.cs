/*
 * Receives form commands over HTTP and turns each into one text reply. HandleAsync reads the form
 * under size limits, checks the hash, looks the action up by name and hands it a CommandRequest;
 * an action refuses by throwing CommandError, not through its return value. GuardResultAsync wraps
 * that whole run, so the reading and checking steps can throw too. ReadFormAsync separates
 * requests the server refuses, as CommandError, from bodies that broke off or cannot be parsed, as
 * UnreadableBodyException. A caller outside the guard has to catch both.
 */
using System.Globalization;
using Korvex.Server.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Endpoints;

/// <summary>The command endpoint: checks the command hash, runs the action, answers "status:body".</summary>
public static class CommandEndpoint
{
    /// <summary>
    /// The returned string is the body alone; HandleAsync puts the Ok status and a colon in front
    /// of it.
    /// </summary>
    private delegate Task<string> Action(ServerContext ctx, CommandRequest r);

    /// <summary>
    /// Names match case-sensitively. A name belongs either here or in EncodedActions: this table is
    /// searched first, so an entry in both would run from here.
    /// </summary>
    private static readonly Dictionary<string, Action> Actions = new(StringComparer.Ordinal)
    {
        ["loginstageone"] = AccountActions.LoginStageOneAsync,
        ["loginstagetwo"] = AccountActions.LoginStageTwoAsync,
        ["createaccount"] = AccountActions.CreateAccountAsync,
        ["changeusername"] = AccountActions.ChangeUsernameAsync,
        ["changepassword"] = AccountActions.ChangePasswordAsync,
        ["sendresetpasswordemail"] = AccountActions.SendResetEmailAsync,
        ["resetpassword"] = AccountActions.ResetPasswordAsync,
        ["sendverificationemail"] = AccountActions.SendVerificationEmailAsync,
        ["getwiplevels"] = LevelActions.GetWipLevelsAsync,
        ["uploadwiplevel"] = (c, r) => LevelActions.SaveWipLevelAsync(c, r, isNew: true),
        ["modifywiplevel"] = (c, r) => LevelActions.SaveWipLevelAsync(c, r, isNew: false),
        ["uploadlevel"] = LevelActions.PublishAsync,
        ["getleaderboard"] = LevelActions.GetLeaderboardAsync,
    };

    /// <summary>Actions that write their whole reply, status included, so a kept answer is sent without being copied into a string.</summary>
    private static readonly Dictionary<string, Func<ServerContext, CommandRequest, Task<IResult>>> EncodedActions = new(StringComparer.Ordinal)
    {
        ["getlevels"] = LevelActions.GetLevelsAsync,
    };

    private const string ReplyType = "text/plain; charset=utf-8";

    /// <summary>
    /// A new action that takes a file must be listed here as well as in its table, or HandleAsync
    /// refuses its requests.
    /// </summary>
    private static readonly HashSet<string> UploadActions = new(StringComparer.Ordinal) { "uploadwiplevel", "modifywiplevel", "uploadlevel" };

    /// <summary>
    /// The form is read with files allowed because the action name, which decides whether a file is
    /// welcome, is itself a form field. The hash is checked before the action lookup, so a request
    /// with a wrong hash learns nothing about which actions exist.
    /// </summary>
    public static Task<IResult> HandleAsync(HttpContext http, ServerContext ctx) => GuardResultAsync(http, async () =>
    {
        var form = await ReadFormAsync(http, ctx.Settings, allowFiles: true);
        var client = CommandRequest.FieldOf(form, "client");
        var versionText = CommandRequest.FieldOf(form, "versioncode");
        var action = CommandRequest.FieldOf(form, "action");
        var targets = CommandRequest.FieldOf(form, "cmdhashtarget");
        var hash = CommandRequest.FieldOf(form, "cmdhash");
        // An empty target list is accepted and only an absent one is refused, whereas the other
        // three must also be non-empty. The hash is not tested here; a missing one reaches
        // CommandHash.Matches as null.
        if (string.IsNullOrEmpty(client) || string.IsNullOrEmpty(versionText) || string.IsNullOrEmpty(action) || targets is null)
        {
            throw new CommandError(ServerStatus.BadField, "The request is missing its client, version, action or hash fields.");
        }
        // NumberStyles.None admits digits only: "12" parses, while "+12", "-1" and " 12" are
        // refused, as is a number too large for an int.
        if (!int.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            throw new CommandError(ServerStatus.BadField, "The field \"versioncode\" must be a whole number.");
        }
        // The hash covers the parsed version number, the action and the target list. Field values
        // are fetched through FieldOf, so a field asked for here that was sent twice raises
        // BadField before any hash is compared.
        var body = CommandHash.Body(version, action, targets, name => CommandRequest.FieldOf(form, name));
        if (!CommandHash.Matches(CommandHash.Compute(ctx.Settings.MarkerOpening, ctx.Settings.MarkerClosing, body), hash))
        {
            throw new CommandError(ServerStatus.BadHash, "The request's command hash is not valid.");
        }
        // After the lookup below exactly one of these two is set: the second table is searched
        // only when the first has no match, and no match in either throws.
        Action? run = null;
        Func<ServerContext, CommandRequest, Task<IResult>>? encoded = null;
        if (client != CommandProtocol.ClientType || (!Actions.TryGetValue(action, out run) && !EncodedActions.TryGetValue(action, out encoded)))
        {
            throw new CommandError(ServerStatus.UnknownAction, "Unknown action.");
        }
        // Catches files under any field name, since it counts the files of the whole form.
        if (form.Files.Count > 0 && !UploadActions.Contains(action))
        {
            throw new CommandError(ServerStatus.BadField, "This request cannot carry a file.");
        }
        var request = new CommandRequest(form, action, ClientAddress(http), Sessions.FromHeader(http.Request.Headers.Authorization));
        // An encoded action's result goes out untouched, status included. Otherwise run cannot be
        // null here, because the lookup above would have thrown.
        return encoded is not null
            ? await encoded(ctx, request)
            : Results.Text(ServerStatus.Ok + ":" + await run!(ctx, request), ReplyType);
    });

    /// <summary>Runs a handler and turns every failure into a documented status; no stack trace ever reaches the client.</summary>
    public static Task<IResult> GuardAsync(HttpContext http, Func<Task<string>> handler) =>
        GuardResultAsync(http, async () => Results.Text(await handler(), ReplyType));

    /// <summary>
    /// Failures are reported in the reply text; no HTTP status is set for them, so a client must
    /// read the number before the colon. OperationCanceledException is the one exception that
    /// passes through to the caller.
    /// </summary>
    private static async Task<IResult> GuardResultAsync(HttpContext http, Func<Task<IResult>> handler)
    {
        string reply;
        try
        {
            return await handler();
        }
        catch (CommandError e)
        {
            reply = e.Status + ":" + e.Message;
            if (e.RetryAfter is { } wait)
            {
                // Rounds up to whole seconds with a floor of 1, so a client is not told to return
                // too early: 61.3 seconds gives 62, while 0.2 or a wait already over gives 1.
                http.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (MissingCommandFieldException e)
        {
            reply = ServerStatus.BadField + ":" + e.Message;
        }
        catch (UnreadableBodyException)
        {
            // Nobody is left to read a reply after a hang-up, so an empty result ends the request.
            if (HungUp(http))
            {
                return Results.Empty;
            }
            reply = ServerStatus.BadField + ":The request could not be read.";
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            var log = http.RequestServices.GetService(typeof(ILogger<ServerContext>)) as ILogger;
            log?.LogError(e, "Request {Path} failed", http.Request.Path);
            reply = ServerStatus.ServerError + ":The server could not complete the request. Please try again later.";
        }
        return Results.Text(reply, ReplyType);
    }

    /// <summary>
    /// True when the client hung up; that costs one debug line. Clients on bad networks do it all
    /// the time, and a warning with a stack trace for each would bury everything else in the log.
    /// </summary>
    public static bool HungUp(HttpContext http)
    {
        // The abort token is what separates a lost connection from a malformed body; both reach
        // callers as the same exception.
        if (!http.RequestAborted.IsCancellationRequested)
        {
            return false;
        }
        (http.RequestServices.GetService(typeof(ILogger<ServerContext>)) as ILogger)?.LogDebug("Client aborted {Path} before its request was complete", http.Request.Path);
        return true;
    }

    /// <summary>Reads the form under the server's limits; anything larger or stranger is refused, not buffered.</summary>
    public static async Task<IFormCollection> ReadFormAsync(HttpContext http, ServerSettings settings, bool allowFiles)
    {
        // The extra 64 KB leaves room for the other fields and the multipart framing around a
        // level file of the full permitted size. Without files, 65536 bytes is the whole
        // allowance.
        var limit = allowFiles ? settings.MaxLevelFileBytes + 64 * 1024 : 64 * 1024;
        // An absent Content-Length compares as false and passes; the body size limit set below
        // then stops such a request during the read.
        if (http.Request.ContentLength > limit)
        {
            throw new CommandError(allowFiles ? ServerStatus.InvalidLevel : ServerStatus.BadField,
                allowFiles ? "The upload is too large." : "The request is too large.");
        }
        // The server makes this limit read-only once reading of the body has begun, so it has to
        // be set before the form is touched.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = limit;
        }
        if (!http.Request.HasFormContentType)
        {
            throw new CommandError(ServerStatus.BadField, "The request must be a form.");
        }
        // Replaces the request's form feature so that ReadFormAsync below parses under these
        // limits instead of the defaults; it must therefore come before the read. Exceeding a
        // count or length limit raises InvalidDataException, which ends up as
        // UnreadableBodyException.
        http.Features.Set<IFormFeature>(new FormFeature(http.Request, new FormOptions
        {
            ValueCountLimit = 64,
            KeyLengthLimit = 128,
            ValueLengthLimit = 16 * 1024,
            MultipartBodyLengthLimit = limit,
            MultipartHeadersCountLimit = 8,
            MultipartHeadersLengthLimit = 4096,
            MultipartBoundaryLengthLimit = 128,
        }));
        // Without the abort token: a hang-up then ends the read with an error of the body, which is
        // handled like any unreadable body, instead of cancelling a read Kestrel still considers pending.
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Reached when the size only shows while reading, and gives the same answer as the
            // check of the declared length.
            throw new CommandError(allowFiles ? ServerStatus.InvalidLevel : ServerStatus.BadField,
                allowFiles ? "The upload is too large." : "The request is too large.");
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException or FormatException or OperationCanceledException)
        {
            // Told apart from the server's own failures (a full disk, an unreachable store), which are errors to log.
            throw new UnreadableBodyException(e);
        }
        // Known only after parsing: a small file fits within the 64 KB limit and would otherwise
        // get through.
        if (!allowFiles && form.Files.Count > 0)
        {
            throw new CommandError(ServerStatus.BadField, "This request cannot carry a file.");
        }
        return form;
    }

    /// <summary>
    /// Connections without a remote address all share the value "unknown".
    /// </summary>
    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
