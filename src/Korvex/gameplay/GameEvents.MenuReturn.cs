using Brenmoor.LucentUI.Custom;

namespace Korvex;

public sealed partial class GameEvents
{
    /// <summary>
    /// Asks the main menu to open the level list the play came from when it is next shown: the work-in-progress
    /// list after a preview, the level browser otherwise.
    /// </summary>
    private static void ReopenBrowserWhenMenuShows()
    {
        var preview = Generator.IsEditorPreview;
        (LucentUIEvents.OnShow ??= new()).AddListener(() =>
        {
            var menu = LucentUIEvents.Instance;
            (preview ? menu?.wipLevelBrowserShowable : menu?.levelBrowserShowable)?.Show();
        });
    }
}
