using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Letterfall.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public interface INetworkInfo
{
    NetworkReachability Reachability { get; }
}

/// <summary>
/// Reachability from the machine's interfaces: an interface that is up, not loopback and has a
/// routable (not link-local) address counts. A mobile-data link (ppp, wwan) alone gives carrier
/// data, anything else a local area network. <c>--offline</c> forces "not reachable".
/// </summary>
public sealed class MachineNetworkInfo : INetworkInfo
{
    // Asking the system lists every interface; a screen may ask each frame, so the answer is kept a while.
    const double CacheSeconds = 2.0;

    readonly bool forceOffline;
    NetworkReachability cached;
    double cachedAt = double.NegativeInfinity;

    public MachineNetworkInfo(bool forceOffline = false)
    {
        this.forceOffline = forceOffline;
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (forceOffline) return NetworkReachability.NotReachable;
            double now = Time.TimeSinceStart;
            if (now < cachedAt || now - cachedAt >= CacheSeconds)
            {
                cached = Probe();
                cachedAt = now;
            }
            return cached;
        }
    }

    static NetworkReachability Probe()
    {
        try
        {
            var links = new List<NetworkLink>();
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = new List<IPAddress>();
                foreach (var a in nic.GetIPProperties().UnicastAddresses) addresses.Add(a.Address);
                links.Add(new NetworkLink(nic.Name, nic.NetworkInterfaceType, nic.OperationalStatus, addresses));
            }
            return Classify(links);
        }
        catch (Exception ex)
        {
            Log.Warn($"network interfaces cannot be listed: {ex.Message}");
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>One interface as the classification sees it.</summary>
    public readonly record struct NetworkLink(
        string Name, NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses);

    public static NetworkReachability Classify(IEnumerable<NetworkLink> links)
    {
        bool carrier = false;
        foreach (var link in links)
        {
            if (!IsUsable(link)) continue;
            if (IsMobileData(link)) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    static bool IsUsable(NetworkLink link)
    {
        // Some systems report a working link as Unknown; only a link that says it is down is skipped.
        if (link.Status != OperationalStatus.Up && link.Status != OperationalStatus.Unknown) return false;
        if (link.Type == NetworkInterfaceType.Loopback) return false;
        foreach (var a in link.Addresses)
            if (IsRoutable(a)) return true;
        return false;
    }

    static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !a.IsIPv6LinkLocal && !a.Equals(IPAddress.IPv6None);
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
    }

    static bool IsMobileData(NetworkLink link)
    {
        switch (link.Type)
        {
            case NetworkInterfaceType.Ppp:
            case NetworkInterfaceType.Wwanpp:
            case NetworkInterfaceType.Wwanpp2:
                return true;
        }
        var name = link.Name ?? "";
        return name.StartsWith("ppp", StringComparison.Ordinal)
            || name.StartsWith("wwan", StringComparison.Ordinal)
            || name.StartsWith("rmnet", StringComparison.Ordinal)
            || name.StartsWith("ccmni", StringComparison.Ordinal);
    }
}
