using System.Globalization;
using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>
/// The update's dialog on the shared message dialog. While the installer downloads, the question's dialog
/// shows a progress bar and only its second button, which cancels.
/// </summary>
public sealed class BlackoutPopupUpdateDialog(Func<BlackoutPopup?> popup) : IUpdateDialog
{
    private const int BarCells = 20;

    /// <summary>The menu's shared dialog, looked up when needed: the interface manager may come after the menu controller.</summary>
    public static BlackoutPopupUpdateDialog OfMenu() => new(() => LucentUIManager.Instance is { IsAlive: true } m ? m.blackoutPopup : null);

    public void Ask(string title, string message, Action onYes, Action onNo)
    {
        if (popup() is not { } p)
        {
            return;
        }
        p.SetContent(title, message, BlackoutPopupSeverity.Default, BlackoutPopupStyle.YesNo, onYes, onNo);
        p.Show();
    }

    public void ShowProgress(float fraction)
    {
        if (popup() is not { } p)
        {
            return;
        }
        // Yes has been said; the one answer left is to stop the download.
        p.buttonOne?.entity.SetActive(false);
        if (p.contentText is not null)
        {
            // The change log has been read by now; the bar takes its place, so the dialog keeps its size.
            var f = Math.Clamp(fraction, 0f, 1f);
            var filled = (int)MathF.Round(f * BarCells);
            p.contentText.text = "<b>Downloading the update</b><br><br>"
                + new string('■', filled) + "<color=#8088A060>" + new string('■', BarCells - filled) + "</color>   "
                + f.ToString("P0", CultureInfo.InvariantCulture) + "<br><br>No stops the download.";
        }
    }

    public void Tell(string title, string message, bool isError)
    {
        if (popup() is not { } p)
        {
            return;
        }
        p.SetContent(title, message, isError ? BlackoutPopupSeverity.Error : BlackoutPopupSeverity.Default, BlackoutPopupStyle.Ok, p.Hide, null);
        p.Show();
    }

    public void Hide() => popup()?.Hide();
}
