using System.Runtime.InteropServices;
using Korvex.Engine.Core;
using Korvex.Engine.Raylib;

namespace Korvex.Desktop;

/// <summary>
/// Ctrl-C, SIGTERM and SIGQUIT end the game the way closing its window does, so the embedded server stops
/// cleanly and the settings are saved. Without this the runtime kills the process at once, or, once the
/// embedded server has taken the signals for itself, nothing ends the game at all. A second signal while
/// the first is handled ends the process at once, for a game that does not stop.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private ShutdownSignals()
    {
    }

    public static ShutdownSignals Listen(DesktopHost host)
    {
        var signals = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
        {
            signals.registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref signals.received) > 1)
                {
                    return;
                }
                context.Cancel = true;
                Log.Info($"Closing on {context.Signal}");
                host.RequestClose();
            }));
        }
        return signals;
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        registrations.Clear();
    }
}
