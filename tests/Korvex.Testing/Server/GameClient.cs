using System.Net.Http.Headers;

namespace Korvex.Server.Tests;

/// <summary>Talks to the server exactly as the game does: form fields, command hash, "status:body" replies.</summary>
public sealed class GameClient(HttpClient http)
{
    public const int VersionCode = 30;

    public HttpClient Http { get; } = http;

    /// <summary>The session token sent as "Authorization: Bearer"; null sends none.</summary>
    public string? Token { get; set; }

    public string Opening { get; set; } = ServerMarkers.DefaultOpening;
    public string Closing { get; set; } = ServerMarkers.DefaultClosing;

    /// <summary>The command hash of the fields as posted; a target the fields lack counts as empty, as in the game.</summary>
    public static string Hash(string opening, string closing, int version, string action, string targets, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        CommandHash.Compute(opening, closing, CommandHash.Body(version, action, targets, name => fields.LastOrDefault(f => f.Key == name).Value ?? ""));

    /// <summary>The caller's fields followed by the layer's own, as the game posts them.</summary>
    public List<KeyValuePair<string, string>> Fields(string action, string targets, params (string, string)[] fields)
    {
        var list = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        list.Add(new("client", "game"));
        list.Add(new("versioncode", VersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        list.Add(new("action", action));
        list.Add(new("cmdhashtarget", targets));
        list.Add(new("cmdhash", Hash(Opening, Closing, VersionCode, action, targets, list)));
        return list;
    }

    public Task<(string Status, string Body)> SendAsync(string action, string targets, params (string, string)[] fields) =>
        PostAsync("/server.php", new FormUrlEncodedContent(Fields(action, targets, fields)));

    public Task<(string Status, string Body)> SendWithFileAsync(string action, string targets, byte[] file, params (string, string)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (k, v) in Fields(action, targets, fields))
        {
            form.Add(new StringContent(v), k);
        }
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "levelfile", "levelfile.dat");
        return PostAsync("/server.php", form);
    }

    public async Task<(string Status, string Body)> PostAsync(string path, HttpContent content)
    {
        var (code, body) = await PostRawAsync(path, content);
        return Parse(code, body);
    }

    public async Task<(int Code, byte[] Body)> GetAsync(string path, bool withToken = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        using var response = await SendHttpAsync(request, withToken);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    public async Task<string> PlayedAsync(long userId, long levelId, int won, int gems, string? reportId = null) =>
        (await PlayedWithHeadersAsync(userId, levelId, won, gems, reportId)).Body;

    /// <summary>A play report as the game sends it, with the answer's Retry-After (seconds) when there is one.</summary>
    public async Task<(string Body, long? RetryAfter)> PlayedWithHeadersAsync(long userId, long levelId, int won, int gems, string? reportId = null)
    {
        static string D(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fields = new List<KeyValuePair<string, string>>
        {
            new("versioncode", "30"), new("action", "game_played"), new("id", D(userId)), new("won", D(won)), new("gems", D(gems)), new("levelid", D(levelId)),
        };
        if (reportId is not null)
        {
            fields.Add(new("reportid", reportId));
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, "/accounts_test.php") { Content = new FormUrlEncodedContent(fields) };
        using var response = await SendHttpAsync(request, withToken: true);
        var retry = response.Headers.RetryAfter?.Delta is { } d ? (long)d.TotalSeconds : (long?)null;
        return ((await response.Content.ReadAsStringAsync()).Trim(), retry);
    }

    public async Task<(int Code, string Body)> PostRawAsync(string path, HttpContent content)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        using var response = await SendHttpAsync(request, withToken: true);
        return ((int)response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    private Task<HttpResponseMessage> SendHttpAsync(HttpRequestMessage request, bool withToken)
    {
        if (withToken && Token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        }
        return Http.SendAsync(request);
    }

    /// <summary>The game's reply parsing: an HTTP error is "-1000"; no ":" is a success with nothing in it.</summary>
    public static (string Status, string Body) Parse(int httpStatus, string text)
    {
        if (httpStatus >= 400)
        {
            return ("-1000", "HTTP " + httpStatus);
        }
        text = text.Trim();
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? ("0", "") : (text[..colon], text[(colon + 1)..]);
    }

    /// <summary>The game's password derivation, so tests sign in with real hashes; 1000 iterations keep them quick, and the server cannot tell.</summary>
    public static string DeriveHash(string password, byte[] salt) =>
        Convert.ToBase64String(OnlineManager.ComputeHash(password, salt, 1000, OnlineManager.HashByteSize));
}
