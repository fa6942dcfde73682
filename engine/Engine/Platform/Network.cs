using System.Net.NetworkInformation;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>Network facts of the device. A desktop has no carrier network: any usable interface counts as local.</summary>
public static class Network
{
    static Network() => ProcessState.Register(Reset);

    private static NetworkReachability? _forced;

    /// <summary>Settable to simulate a device; reads the machine's interfaces otherwise.</summary>
    public static NetworkReachability Reachability
    {
        get => _forced ?? (NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable);
        set => _forced = value;
    }

    /// <summary>Back to reading the machine's interfaces.</summary>
    public static void Reset() => _forced = null;
}
