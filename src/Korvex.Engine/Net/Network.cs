using System.Net.NetworkInformation;

namespace Korvex.Engine.Net;

/// <summary>Network reachability as the platform reports it; tests pin it with <see cref="reachabilityOverride"/>.</summary>
public static class Network
{
    /// <summary>When set, reported instead of the platform's answer (tests of offline behaviour).</summary>
    public static NetworkReachability? reachabilityOverride { get; set; }

    /// <summary>
    /// The server the program talks to runs on this machine (the desktop program's own server on loopback).
    /// Loopback is always up, so the server is reachable even when no other network is: a machine without
    /// a network still signs in and browses its own server.
    /// </summary>
    public static bool serverOnThisMachine { get; set; }

    /// <summary>
    /// Why online features are off for this run (the server could not be started), or null. While set,
    /// reachability reads <see cref="NetworkReachability.NotReachable"/> and every request fails at once
    /// with this text, without being sent.
    /// </summary>
    public static string? offlineReason { get; set; }

    /// <summary>
    /// Whether the server can be reached: any non-loopback interface up, or the server on this machine.
    /// This says nothing about whether a particular server answers; a request is the only real test of that.
    /// </summary>
    public static NetworkReachability internetReachability => offlineReason is not null
        ? NetworkReachability.NotReachable
        : reachabilityOverride ?? Reachability(Detect(), serverOnThisMachine);

    /// <summary>The platform's answer, with a server on this machine counting as reachable over the local network.</summary>
    public static NetworkReachability Reachability(NetworkReachability platform, bool serverIsLocal)
        => serverIsLocal && platform == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : platform;

    private static NetworkReachability Detect()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            // A platform that cannot tell should not lock the player out of online features.
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
