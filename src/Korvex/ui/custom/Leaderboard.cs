using System.Collections;
using System.Globalization;
using Korvex;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The menu's ranking of players, fetched from the server each time the panel asks for it.</summary>
public sealed class Leaderboard : Component
{
    public const string HeaderName = "Header";

    public Entity? itemTemplate;
    public Transform? itemList;
    public Color gold = new(1f, 0.78f, 0.2f, 1f);
    public Color silver = new(0.75f, 0.78f, 0.82f, 1f);
    public Color bronze = new(0.8f, 0.5f, 0.25f, 1f);

    /// <summary>Removes every row but the header and fetches the ranking again.</summary>
    public void RefreshLeaderboard()
    {
        if (itemList is not null)
        {
            foreach (var row in itemList.Children.ToArray())
            {
                if (row.entity.name != HeaderName)
                {
                    Entity.Destroy(row.entity);
                }
            }
        }
        StartRoutine(GetLeaderboardData());
    }

    public IEnumerator GetLeaderboardData()
    {
        var reply = ServerReply.Pending;
        yield return OnlineManager.SendWebRequest(r => reply = r, "getleaderboard", "action");
        if (reply.IsError)
        {
            Log.Info("Error " + reply.status + " : " + reply.body);
            yield break;
        }
        AddRows(reply.body);
    }

    /// <summary>Adds one row per player of a "getleaderboard" body, places counted from 1 over the non-empty rows.</summary>
    public void AddRows(string body)
    {
        if (itemTemplate is null || itemList is null)
        {
            return;
        }
        var place = 1;
        foreach (var row in body.Split(';'))
        {
            if (row.Length == 0)
            {
                continue;
            }
            var fields = row.Split('|');
            // The server never sends a short or garbled row; one that comes anyway is left out rather than shown wrong.
            if (fields.Length < 6
                || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var played)
                || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var won))
            {
                continue;
            }
            var item = Entity.Instantiate(itemTemplate, itemList).GetComponent<LeaderboardItem>();
            var colour = place switch
            {
                1 => gold,
                2 => silver,
                3 => bronze,
                _ => LeaderboardItem.ThemeColourMarker,
            };
            item?.SetContent(string.Equals(fields[5], GlobalManager.Username, StringComparison.Ordinal), place, GetOrdinal(place), colour,
                fields[5], played, won, fields[3], fields[4]);
            place++;
        }
    }

    /// <summary>"st", "nd", "rd" or "th" for a place; nothing below 1.</summary>
    public static string GetOrdinal(int num)
    {
        if (num < 1)
        {
            return "";
        }
        if (num % 100 is 11 or 12 or 13)
        {
            return "th";
        }
        return (num % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }
}
