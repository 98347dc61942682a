using System.Net.NetworkInformation;

namespace CarWorkshop.Platform.Host;

/// <summary>
/// Whether some network interface other than loopback is up. A scan of the interfaces reads the system's tables and
/// allocates tens of KB, too much for a stage's finale, so the answer is kept: scanned once on a worker thread when the
/// first engine starts, and again whenever the system says its addresses or availability changed.
/// </summary>
internal static class NetworkWatch
{
    private const int Unknown = 0, Up = 1, Down = 2;
    private static readonly Lock Gate = new();
    private static volatile int _state;
    private static bool _watching;

    public static bool Reachable
    {
        get
        {
            int state = _state;
            if (state == Unknown) state = Scan();
            return state == Up;
        }
    }

    /// <summary>Starts the first scan off the calling thread; a later ask waits for it rather than scanning twice.</summary>
    public static void WarmUp()
    {
        if (_state == Unknown) Task.Run(Scan);
    }

    private static int Scan()
    {
        lock (Gate)
        {
            if (!_watching)
            {
                _watching = true;
                try
                {
                    NetworkChange.NetworkAddressChanged += (_, _) => Rescan();
                    NetworkChange.NetworkAvailabilityChanged += (_, _) => Rescan();
                }
                catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
                {
                    // No change events: the first answer stands for the run.
                }
            }
            if (_state == Unknown) _state = HasNetwork() ? Up : Down;
            return _state;
        }
    }

    private static void Rescan()
    {
        lock (Gate) _state = HasNetwork() ? Up : Down;
    }

    private static bool HasNetwork()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
