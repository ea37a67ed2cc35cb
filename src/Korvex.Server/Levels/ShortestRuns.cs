using System.Collections.Concurrent;
using Korvex.Server.Endpoints;
using Korvex.Server.Storage;

namespace Korvex.Server.Levels;

/// <summary>
/// How quickly each published level can be completed at best, read from its file once per version of it,
/// so a play report does not cost a file read.
/// </summary>
public sealed class ShortestRuns
{
    private static readonly string[] SpeedKeys =
        ["VerySlowVelocity", "SlowVelocity", "RegularVelocity", "FastVelocity", "VeryFastVelocity", "ExtremeVelocity"];

    /// <summary>Per level, only what the judgement needs: a level's tiles can take megabytes.</summary>
    private readonly ConcurrentDictionary<long, (long UploadedAt, double Distance, int Fastest)> levels = new();

    /// <summary>
    /// The fewest seconds a completed play of the level can take with the speeds served now; 0 when the
    /// file cannot be read, so a level the server cannot judge never has a genuine play refused.
    /// </summary>
    public async Task<double> SecondsAsync(ServerContext ctx, LevelRecord level)
    {
        if (!levels.TryGetValue(level.Id, out var known) || known.UploadedAt != level.UploadedAt)
        {
            var file = await ReadAsync(ctx, level.Id);
            known = file is null ? (level.UploadedAt, 0, -1) : (level.UploadedAt, LevelValidator.RunDistance(file), LevelValidator.FastestSpeed(file));
            levels[level.Id] = known;
        }
        if (known.Distance <= 0)
        {
            return 0;
        }
        var doc = await RemoteConfig.DocumentAsync(ctx);
        var table = SpeedKeys.Select(k => doc.TryGetValue(k, out var v) ? Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) : 0).ToArray();
        return LevelValidator.ShortestRunSeconds(known.Distance, known.Fastest, table);
    }

    private static async Task<Level?> ReadAsync(ServerContext ctx, long id)
    {
        var file = await ctx.Files.OpenAsync(FileNames.Level(id));
        if (file is null)
        {
            return null;
        }
        await using (file.Content)
        {
            using var copy = new MemoryStream();
            await file.Content.CopyToAsync(copy);
            return LevelValidator.CheckFile(copy.ToArray()).Level;
        }
    }
}
