using System.Net.NetworkInformation;

namespace Korvex.Engine.Net;

/// <summary>Network reachability as the platform reports it; tests pin it with <see cref="reachabilityOverride"/>.</summary>
public static class Network
{
    /// <summary>When set, reported instead of the platform's answer (tests of offline behaviour).</summary>
    public static NetworkReachability? reachabilityOverride { get; set; }

    /// <summary>
    /// Whether any non-loopback interface is up. This says nothing about whether a particular server
    /// answers; a request is the only real test of that.
    /// </summary>
    public static NetworkReachability internetReachability => reachabilityOverride ?? Detect();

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
