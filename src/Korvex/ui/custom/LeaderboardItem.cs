using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>One row of the leaderboard: place, name, games played and won, gems and levels.</summary>
public sealed class LeaderboardItem : Component
{
    /// <summary>The place colour that means "the theme's text colour" rather than a medal.</summary>
    public static readonly Color ThemeColourMarker = new(1f, 0f, 0f, 1f);

    /// <summary>What the win rate reads before the first game (shown without "%"): there is no rate to show.</summary>
    public const string NoWinRate = "–";

    public Text? placeText;
    public Text? usernameText;
    public Text? statsLeftText;
    public Text? statsRightText;

    public void SetContent(bool isMe, int placeNumber, string placeExtra, Color placeColour, string username, int gamesPlayed, int gamesWon, string gems, string levelsUploaded)
    {
        if (placeText is not null)
        {
            placeText.text = string.Format(CultureInfo.InvariantCulture, "{0}<size=24>{1}</size>", placeNumber, placeExtra);
            if (placeColour == ThemeColourMarker)
            {
                var themeable = placeText.GetComponent<ThemeableElement>() ?? placeText.entity.AddComponent<ThemeableElement>();
                themeable.themeType = ThemeableElement.ThemeType.ColourChangeCustomAlpha;
                themeable.themeMode = ThemeableElement.ThemeMode.OppositeToTheme;
                themeable.Repaint(true);
            }
            else
            {
                placeText.color = placeColour;
            }
        }
        if (usernameText is not null)
        {
            usernameText.text = isMe ? "<font-weight=700>" + username + "</font-weight>" : username;
        }
        if (statsLeftText is not null)
        {
            statsLeftText.text =
                string.Format(CultureInfo.InvariantCulture, "<size=20>played</size> <font-weight=700>{0}</font-weight> <size=20>games</size>", gamesPlayed)
                + "\n"
                + string.Format(CultureInfo.InvariantCulture, "<size=20>won</size> <font-weight=700>{0}</font-weight> <size=20>games</size> (<font-weight=700>{1}</font-weight>)",
                    gamesWon, gamesPlayed == 0 ? NoWinRate : WinRate(gamesPlayed, gamesWon) + "%");
        }
        if (statsRightText is not null)
        {
            statsRightText.text = "<size=20>collected</size> <font-weight=700>" + gems + "</font-weight> <size=20>gems</size>"
                + "\n"
                + "<size=20>uploaded</size> <font-weight=700>" + levelsUploaded + "</font-weight> <size=20>levels</size>";
        }
    }

    /// <summary>Games won of games played as a whole percentage, halves away from zero; <see cref="NoWinRate"/> before any game.</summary>
    public static string WinRate(int gamesPlayed, int gamesWon)
    {
        if (gamesPlayed == 0)
        {
            return NoWinRate;
        }
        var rate = (float)gamesWon / gamesPlayed * 100f;
        return MathF.Round(rate, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture);
    }
}
