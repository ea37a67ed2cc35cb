namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The level builder. Its level's settings outlive the trip to a preview and back in process-wide fields;
/// the play flow reports a preview's outcome in <see cref="IsCompletable"/>.
/// </summary>
public sealed partial class LevelBuilder
{
    /// <summary>The level has been completed by its author in a preview since its last change; only then may it be published.</summary>
    public static bool IsCompletable;
}
