/*
 * Answers version polls from the store's settings and installer downloads from the file store.
 * Both handlers first require the fixed game id, then pass the requested platform through one
 * allow-list check, so only a listed name can become part of a setting key or file name. A poll
 * picks one setting key, reads it and returns its text; whatever matches nothing ends as a 404.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Endpoints;

/// <summary>The update server: version polls and installer downloads, per desktop platform.</summary>
public static class UpdateEndpoints
{
    public const string GameId = "korvex";
    public static readonly string[] Platforms = ["windows", "macos", "linux"];

    /// <summary>
    /// Polls look release values up under these exact keys, so changing a pattern leaves values
    /// already stored under the old one unread.
    /// </summary>
    public static string CodeKey(string platform) => $"release.{platform}.code";
    public static string NameKey(string platform) => $"release.{platform}.name";
    /// <summary>The SHA-256 of the platform's installer, in lowercase hexadecimal, which the game checks before starting it.</summary>
    public static string Sha256Key(string platform) => $"release.{platform}.sha256";

    public static string ChangelogKey(long code) => string.Create(CultureInfo.InvariantCulture, $"changelog.{code}");

    /// <summary>Where the data-folder store (the embedded SQLite default) keeps a platform's installer.</summary>
    public static string InstallerPath(ServerSettings settings, string platform) =>
        Path.Combine(settings.DataFolder, Storage.FileNames.Installer(platform).Replace('/', Path.DirectorySeparatorChar));

    public static async Task<IResult> InternalAsync(HttpRequest request, ServerContext ctx)
    {
        var q = request.Query;
        if (q["id"] != GameId)
        {
            return Results.NotFound();
        }
        string? text = null;
        // A known poll with an unlisted platform or a malformed version code fails its "when"
        // guard, matches no case and leaves the text null.
        switch (q["poll"].ToString())
        {
            case "latest_version_code" when Platform(q["platform"]) is { } p:
                text = await ctx.Store.GetSettingAsync(CodeKey(p));
                break;
            case "latest_version" when Platform(q["platform"]) is { } p:
                text = await ctx.Store.GetSettingAsync(NameKey(p));
                break;
            case "installer_sha256" when Platform(q["platform"]) is { } p:
                text = await ctx.Store.GetSettingAsync(Sha256Key(p));
                break;
            // NumberStyles.None takes digits only, so "-5" or " 7" is refused, while "007" parses
            // to 7 and reads "changelog.7".
            case "changelog" when long.TryParse(q["version_code"], NumberStyles.None, CultureInfo.InvariantCulture, out var code):
                text = await ctx.Store.GetSettingAsync(ChangelogKey(code));
                break;
        }
        return text is null ? Results.NotFound() : Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>Installers live under names the server chooses from the platform list (<see cref="Storage.FileNames.Installer"/>), never from the request.</summary>
    public static async Task<IResult> DownloadAsync(HttpRequest request, ServerContext ctx)
    {
        if (request.Query["id"] != GameId || Platform(request.Query["platform"]) is not { } p)
        {
            return Results.NotFound();
        }
        return ContentEndpoints.Serve(await ctx.Files.OpenAsync(Storage.FileNames.Installer(p)), "application/octet-stream",
            rangesToo: true, downloadName: p == "windows" ? "Korvex Updater.exe" : "Korvex Updater");
    }

    /// <summary>
    /// The match is exact and case-sensitive: "windows" is returned, while "Windows" or a missing
    /// value gives null.
    /// </summary>
    private static string? Platform(string? value) => Platforms.FirstOrDefault(p => p == value);
}
