using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Lives for the whole run and sends the queued play reports when the player signs in and then
/// every little while, so plays finished offline reach the server once it is back, whichever scene is on.
/// </summary>
public sealed class PlayReportCourier : Component
{
    public static PlayReportCourier? Instance;

    /// <summary>Seconds between looks at the queue.</summary>
    public float checkInterval = 10f;

    private bool wasLoggedIn;
    private float nextCheck;

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
    }

    protected override void Update()
    {
        var signedIn = GlobalManager.IsLoggedIn;
        var justSignedIn = signedIn && !wasLoggedIn;
        wasLoggedIn = signedIn;
        if (!signedIn || PlayReportSender.IsSending)
        {
            return;
        }
        var now = Time.unscaledTime;
        if (!justSignedIn && (now < nextCheck || now < PlayReportSender.NextAttemptAt))
        {
            return;
        }
        nextCheck = now + checkInterval;
        if (PlayReportQueue.PendingFor(GlobalManager.UserID).Count > 0)
        {
            StartRoutine(PlayReportSender.SendPending());
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
