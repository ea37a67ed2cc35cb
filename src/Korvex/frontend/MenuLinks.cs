namespace Korvex;

/// <summary>The web pages the menu's link buttons open; settings of the program, with the studio's own pages by default.</summary>
public static class MenuLinks
{
    public const string DefaultWebsite = "https://korvex.games";
    public const string DefaultDiscord = "https://discord.gg/korvex";
    public const string DefaultInstagram = "https://www.instagram.com/korvexgame";
    public const string DefaultTwitter = "https://x.com/korvexgame";
    public const string DefaultFeedback = "https://korvex.games/feedback";

    public static string Website = DefaultWebsite;
    public static string Discord = DefaultDiscord;
    public static string Instagram = DefaultInstagram;
    public static string Twitter = DefaultTwitter;
    public static string Feedback = DefaultFeedback;

    /// <summary>Each address given replaces its default; null keeps the default.</summary>
    public static void Configure(string? website = null, string? discord = null, string? instagram = null, string? twitter = null, string? feedback = null)
    {
        Website = website ?? DefaultWebsite;
        Discord = discord ?? DefaultDiscord;
        Instagram = instagram ?? DefaultInstagram;
        Twitter = twitter ?? DefaultTwitter;
        Feedback = feedback ?? DefaultFeedback;
    }
}
