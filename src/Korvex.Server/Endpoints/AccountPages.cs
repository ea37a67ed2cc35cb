/*
 * Serves the HTML pages behind the verification and password reset links. Opening a verification
 * link confirms the account at once, while a reset takes two steps: one request shows a form, and
 * its POST makes the change. The token travels from the query string into a hidden form field and
 * comes back in the POST body. AccountActions does the confirming and answers true or false, which
 * picks the page that Page then builds.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Endpoints;

/// <summary>The pages that links in e-mails open.</summary>
public static class AccountPages
{
    public static async Task<IResult> VerifyAsync(HttpRequest request, ServerContext ctx) =>
        await AccountActions.ConfirmVerificationAsync(ctx, request.Query["token"])
            ? Page("Account verified", "Your Korvex account is verified. Sign in again in the game to publish your levels.")
            : Page("Link not valid", "This link has already been used or has expired.");

    /// <summary>
    /// Opening the link only shows a button; the reset happens on the button's POST, so a mail scanner
    /// that fetches links cannot confirm a reset on the owner's behalf.
    /// </summary>
    public static async Task<IResult> ResetFormAsync(HttpRequest request, ServerContext ctx)
    {
        string? token = request.Query["token"];
        // Looks the token up by its hash and only reads the record, so showing the form does not
        // use the link up. A token of another kind gets the same page as an unknown one. One whose
        // ExpiresAt equals the current time still passes.
        if (!Security.Tokens.LooksValid(token) || await ctx.Store.FindEmailTokenAsync(Security.Tokens.Hash(token!)) is not { Kind: AccountActions.ResetKind } t || t.ExpiresAt < ctx.Now)
        {
            return Page("Link not valid", "This link has already been used or has expired.");
        }
        // The token is encoded here because Page inserts its extra argument as raw HTML.
        return Page("Confirm your new password",
            "Press the button to replace your old password with the one you chose in the game. Every device signed in to your account will be signed out.",
            $"<form method=\"post\" action=\"/account/reset\"><input type=\"hidden\" name=\"token\" value=\"{WebUtility.HtmlEncode(token)}\"><button type=\"submit\">Confirm new password</button></form>");
    }

    public static async Task<IResult> ResetConfirmAsync(HttpContext http, ServerContext ctx)
    {
        var request = http.Request;
        string? token = null;
        // A body of 4096 bytes or more, or one without a declared length, is not read: the
        // comparison is false for null. The token then stays null and goes to ConfirmResetAsync as
        // such.
        if (request.HasFormContentType && request.ContentLength is < 4096)
        {
            try
            {
                token = (await CommandEndpoint.ReadFormAsync(http, ctx.Settings, allowFiles: false))["token"];
            }
            catch (Exception e) when (e is CommandError or UnreadableBodyException)
            {
                // This handler runs outside the command endpoint's guard, so it must deal itself
                // with both exceptions ReadFormAsync raises and with a client that has gone.
                if (CommandEndpoint.HungUp(http))
                {
                    return Results.Empty;
                }
                (http.RequestServices.GetService(typeof(ILogger<ServerContext>)) as ILogger)?.LogInformation("Reset confirmation refused: the body could not be read ({Reason})", e.Message);
                return Page("Link not valid", "This link has already been used or has expired.", status: StatusCodes.Status400BadRequest);
            }
        }
        return await AccountActions.ConfirmResetAsync(ctx, token)
            ? Page("Password changed", "Your new password is set. Sign in with it in the game.")
            : Page("Link not valid", "This link has already been used or has expired.");
    }

    /// <summary>
    /// Encodes title and message but not extra, so a caller must encode whatever it puts into
    /// extra.
    /// </summary>
    private static IResult Page(string title, string message, string extra = "", int status = StatusCodes.Status200OK) => Results.Content(
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Korvex - {WebUtility.HtmlEncode(title)}</title></head>" +
        $"<body style=\"font-family:sans-serif;max-width:36em;margin:4em auto\"><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(message)}</p>{extra}</body></html>",
        "text/html; charset=utf-8", statusCode: status);
}
