using System.Net.NetworkInformation;

namespace Quaysong.Engine;

public enum NetworkAccess
{
    Offline = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}

/// <summary>Reads reachability from the operating system's network interfaces.</summary>
public static class OsNetworkAccess
{
    /// <summary>How long a reading is reused: listing the interfaces costs about 0.4 ms, too much for every frame.</summary>
    public const int CacheMilliseconds = 500;

    private static long s_readAt;
    private static volatile int s_last;

    /// <summary>The latest reading, refreshed when older than <see cref="CacheMilliseconds"/>.</summary>
    public static NetworkAccess Current
    {
        get
        {
            long now = Environment.TickCount64;
            long readAt = Interlocked.Read(ref s_readAt);
            if (readAt == 0 || now - readAt >= CacheMilliseconds)
            {
                s_last = (int)Read();
                Interlocked.Exchange(ref s_readAt, now);
            }
            return (NetworkAccess)s_last;
        }
    }

    public static NetworkAccess Read()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                    case NetworkInterfaceType.Unknown when nic.Name.StartsWith("lo", StringComparison.Ordinal):
                        continue;
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                    case NetworkInterfaceType.Ppp:
                        return NetworkAccess.CarrierData;
                    default:
                        return NetworkAccess.LocalNetwork;
                }
            }
        }
        catch (NetworkInformationException) { }
        // With no usable interface the loopback content server still answers; a desktop on loopback is a local network.
        return NetworkInterface.GetIsNetworkAvailable() ? NetworkAccess.LocalNetwork : NetworkAccess.Offline;
    }
}
