/*
 * Answers the read-only requests for level and video files, the news and video lists, and the
 * configuration document. The file handlers first match the requested name against a strict
 * pattern, then look for a record in the store, and only then open the file through FileNames and
 * Serve. Work-in-progress files also need a session of the user named in the file name. The two
 * lists go out as plain text with "<br>" between entries.
 */
using Korvex.Server.Storage;
using System.Text;
using System.Text.RegularExpressions;
using Korvex.Server.Security;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Endpoints;

/// <summary>The GET endpoints: level files, news, videos, remote configuration.</summary>
public static partial class ContentEndpoints
{
    public const int NewsShown = 50;

    /// <summary>
    /// At most 18 digits, so the number always fits a long. Zero and leading zeros do not match:
    /// "42.level" does, "042.level" does not.
    /// </summary>
    [GeneratedRegex(@"^(?<id>[1-9][0-9]{0,17})\.level$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelFileName();

    /// <summary>
    /// The owner's id comes first: "5-12.level" is level 12 of user 5.
    /// </summary>
    [GeneratedRegex(@"^(?<user>[1-9][0-9]{0,17})-(?<id>[1-9][0-9]{0,17})\.level$", RegexOptions.CultureInvariant)]
    private static partial Regex WipFileName();

    /// <summary>
    /// The first character must be a letter or digit and no slash is allowed, so a name cannot
    /// start with a dot or contain a folder. The extension is case-sensitive: "intro.mp4" matches,
    /// "intro.MP4" does not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,99}\.(mp4|webm|mkv|mov|ogv)$", RegexOptions.CultureInvariant)]
    public static partial Regex VideoFileName();

    /// <summary>A published level's file; only ids the server issued, parsed as numbers, ever reach the file system.</summary>
    public static async Task<IResult> LevelFileAsync(string file, ServerContext ctx)
    {
        var m = LevelFileName().Match(file);
        if (!m.Success || !long.TryParse(m.Groups["id"].Value, out var id) || await ctx.Store.FindLevelAsync(id) is null)
        {
            return Results.NotFound();
        }
        return Serve(await ctx.Files.OpenAsync(FileNames.Level(id)), "application/octet-stream");
    }

    /// <summary>A work-in-progress level's file, for its owner only.</summary>
    public static async Task<IResult> WipFileAsync(string file, HttpContext http, ServerContext ctx)
    {
        var m = WipFileName().Match(file);
        if (!m.Success || !long.TryParse(m.Groups["user"].Value, out var user) || !long.TryParse(m.Groups["id"].Value, out var id))
        {
            return Results.NotFound();
        }
        // The session is checked before the level is looked up, so a request for another user's
        // file gets 403 whether or not that level exists.
        var me = await Sessions.UserOfAsync(ctx, Sessions.FromHeader(http.Request.Headers.Authorization));
        if (me is null)
        {
            return Results.Unauthorized();
        }
        if (me != user)
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        var wip = await ctx.Store.FindWipLevelAsync(id);
        // The user id in the name is only a claim, so the stored owner must agree: if level 12
        // belongs to user 7, user 5 asking for "5-12.level" gets 404.
        return wip is not null && wip.UserId == user ? Serve(await ctx.Files.OpenAsync(FileNames.Wip(user, id)), "application/octet-stream") : Results.NotFound();
    }

    /// <summary>
    /// Each entry is time, kind, title and text joined by "|", in the order the store returns them,
    /// with NewsShown as the limit.
    /// </summary>
    public static async Task<IResult> NewsAsync(ServerContext ctx)
    {
        var news = await ctx.Store.ListNewsAsync(NewsShown);
        var text = string.Join("<br>", news.Select(n => $"{ServerContext.FormatTime(n.PostedAt)}|{n.Kind}|{n.Title}|{n.Text}"));
        return Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);
    }

    public static async Task<IResult> VideoListAsync(ServerContext ctx)
    {
        // A listed video whose file is gone would have every menu download an error page in its place.
        var videos = new List<VideoRecord>();
        foreach (var v in await ctx.Store.ListVideosAsync())
        {
            if (VideoFileName().IsMatch(v.FileName) && await ctx.Files.ExistsAsync(FileNames.Video(v.FileName)))
            {
                videos.Add(v);
            }
        }
        var text = string.Join("<br>", videos.Select(v => $"{ctx.PublicAddress}/content/videos/{Uri.EscapeDataString(v.FileName)}"));
        return Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);
    }

    public static async Task<IResult> VideoFileAsync(string file, ServerContext ctx)
    {
        // A file must be listed as well as well-named: one that lies in storage without a record
        // is not served. The comparison is exact, including case.
        if (!VideoFileName().IsMatch(file) || (await ctx.Store.ListVideosAsync()).All(v => v.FileName != file))
        {
            return Results.NotFound();
        }
        // The pattern has let only five extensions through, so the default case stands for ".mkv".
        var type = Path.GetExtension(file) switch
        {
            ".mp4" => "video/mp4",
            ".webm" => "video/webm",
            ".ogv" => "video/ogg",
            ".mov" => "video/quicktime",
            _ => "video/x-matroska",
        };
        // Range requests let a player seek without downloading the whole video.
        return Serve(await ctx.Files.OpenAsync(FileNames.Video(file)), type, rangesToo: true);
    }

    /// <summary>
    /// A null file becomes 404, which covers a record whose file cannot be found. Otherwise the
    /// result takes over the stream and disposes it after sending.
    /// </summary>
    public static IResult Serve(StoredFile? file, string type, bool rangesToo = false, string? downloadName = null) => file is null
        ? Results.NotFound()
        : Results.Stream(file.Content, type, downloadName, file.LastModified, enableRangeProcessing: rangesToo);

    public static async Task<IResult> RemoteConfigAsync(ServerContext ctx) => Results.Json(await RemoteConfig.DocumentAsync(ctx));
}
