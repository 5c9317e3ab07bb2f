using System.Net.NetworkInformation;
using Vorn.Engine.Device;

namespace Vorn.Desktop.Device;

/// <summary>
/// Network reachability from the system's own view of its interfaces: nothing is sent. An
/// interface that is up (other than loopback and tunnels) makes the device reachable; a
/// point-to-point or mobile-broadband one counts as mobile data, anything else as a local network.
/// </summary>
public static class SystemReachability
{
    public static NetworkReachability Read()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var best = NetworkReachability.NotReachable;
        foreach (var n in all)
        {
            if (n.OperationalStatus != OperationalStatus.Up) continue;
            switch (n.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    best = NetworkReachability.ReachableViaLocalAreaNetwork;
                    break;
            }
        }
        return best;
    }
}
