namespace Korvex.Engine.Net;

/// <summary>What kind of network the device can reach the internet over.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
