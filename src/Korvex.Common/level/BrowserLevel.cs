namespace Korvex;

/// <summary>
/// One published level as the server lists it; also the record the offline database keeps per download.
/// Two records are equal when their ids are, so a level downloaded again replaces its old entry.
/// </summary>
public class BrowserLevel
{
    /// <summary>The level's server id; its file is named by the decimal id followed by ".level".</summary>
    public int id;

    /// <summary>Id of the author's account.</summary>
    public int userID;

    public string? name;

    /// <summary>Level length, shown with the suffix "m".</summary>
    public int length;

    public bool certified;

    /// <summary>The author's user name.</summary>
    public string? username;

    /// <summary>Suitable for touch play.</summary>
    public bool mobileFriendly;

    /// <summary>0 to 5; selects the item's tint colour.</summary>
    public int difficultyRating;

    /// <summary>The signed-in player has finished it; the server says so.</summary>
    public bool completed;

    /// <summary>The level file's encoding, a <see cref="LevelSerializationEngine"/> value.</summary>
    public int engine;

    /// <summary>Its file is in the downloaded-levels folder; set by the browser, never sent by the server.</summary>
    public bool downloaded;

    public override bool Equals(object? obj) => obj is BrowserLevel other && other.id == id;

    public override int GetHashCode() => id;
}
