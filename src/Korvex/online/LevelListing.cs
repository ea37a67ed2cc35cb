using System.Globalization;

namespace Korvex;

/// <summary>The rows of a "getlevels" reply as published levels.</summary>
public static class LevelListing
{
    /// <summary>Every well-formed row in reply order; a row that is short or has a bad number is left out.</summary>
    public static List<BrowserLevel> Parse(string body)
    {
        var levels = new List<BrowserLevel>();
        foreach (var row in body.Split(';'))
        {
            if (string.IsNullOrWhiteSpace(row))
            {
                continue;
            }
            var f = row.Split('|');
            if (f.Length < 10 || !Int(f[0], out var id) || !Int(f[1], out var userId) || !Int(f[3], out var length) || !Int(f[7], out var difficulty))
            {
                continue;
            }
            levels.Add(new BrowserLevel
            {
                id = id,
                userID = userId,
                name = f[2],
                length = length,
                certified = f[4] == "1",
                mobileFriendly = f[5] == "1",
                username = f[6],
                difficultyRating = difficulty,
                completed = f[8] == "1",
                engine = Int(f[9], out var engine) ? engine : 0,
            });
        }
        return levels;
    }

    private static bool Int(string s, out int value) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
