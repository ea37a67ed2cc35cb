using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// How the play and tutorial interfaces bring up their screens: the focus is cleared first, and a result screen
/// can wait a moment (for the burst of the death or the finish) in a routine of its owner that a retry cancels.
/// </summary>
internal sealed class ScreenPresenter(Component owner)
{
    private Routine? pending;

    /// <summary>The button clicked last (the pause button, say) keeps the focus and would take the Enter meant for the screen.</summary>
    public static void Present(Popup? screen)
    {
        EventSystem.current.SetSelectedGameObject(null);
        screen?.Show();
    }

    public void PresentAfter(Popup? screen, float delay)
    {
        Cancel();
        // The focus goes at once: Enter pressed during the wait is meant for the result, not the last button.
        EventSystem.current.SetSelectedGameObject(null);
        pending = owner.StartRoutine(Reveal(screen, delay));
    }

    /// <summary>A retry during the wait leaves no screen to come up over the new attempt.</summary>
    public void Cancel()
    {
        owner.StopRoutine(pending);
        pending = null;
    }

    private IEnumerator Reveal(Popup? screen, float delay)
    {
        yield return new WaitForSeconds(delay);
        pending = null;
        Present(screen);
    }
}
