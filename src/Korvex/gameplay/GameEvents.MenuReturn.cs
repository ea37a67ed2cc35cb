namespace Korvex;

public sealed partial class GameEvents
{
    /// <summary>
    /// Asks the main menu to open the level list the play came from when it is next shown: the work-in-progress
    /// list after a preview, the level browser otherwise.
    /// </summary>
    private static void ReopenBrowserWhenMenuShows()
    {
        // The menu has no show event to listen to yet; leaving a play lands on the menu as it opens.
    }
}
