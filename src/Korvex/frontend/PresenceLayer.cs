using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Where the chat-application presence lands on desktop: no chat client is linked, so the current activity is
/// kept here and, with console output on, written to the log.
/// </summary>
public sealed class PresenceLayer
{
    public (string firstState, string secondState)? Current { get; private set; }

    public void SetActivity(string firstState, string secondState)
    {
        Current = (firstState, secondState);
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info(secondState.Length > 0 ? $"Presence: {firstState} | {secondState}" : $"Presence: {firstState}");
        }
    }

    public void Clear()
    {
        if (Current is null)
        {
            return;
        }
        Current = null;
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info("Presence cleared");
        }
    }
}
