namespace Korvex;

/// <summary>One of the signed-in player's work-in-progress levels, as the server lists them.</summary>
public class WIPBrowserLevel
{
    /// <summary>The work-in-progress level's server id.</summary>
    public int id;

    public string name = "";

    /// <summary>Level length, shown with the suffix "m".</summary>
    public int length;

    /// <summary>1 when it was marked completable at its last upload; anything else means not completable.</summary>
    public int completable;

    /// <summary>The level file's encoding, a <see cref="LevelSerializationEngine"/> value.</summary>
    public int engine;

    /// <summary>When it was last saved; the smallest date when the listing's text did not parse.</summary>
    public DateTime lastEditedRaw;

    public string lastEditedText = "";
}
