namespace Korvex;

/// <summary>
/// What the update check shows the player: the question, the download's progress, and what became of
/// it. The menu gives it the shared message dialog; tests give it a recorder.
/// </summary>
public interface IUpdateDialog
{
    /// <summary>A yes/no question; the dialog stays open after yes (the download shows in it).</summary>
    void Ask(string title, string message, Action onYes, Action onNo);

    /// <summary>The installer's download has reached <paramref name="fraction"/> (0 to 1).</summary>
    void ShowProgress(float fraction);

    /// <summary>A message with one button that closes it.</summary>
    void Tell(string title, string message, bool isError);

    void Hide();
}
