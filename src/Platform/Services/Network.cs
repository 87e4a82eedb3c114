using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Platform.Services;

/// <summary>How the device reaches a network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the machine has a network, as the operating system reports it.</summary>
/// <remarks>
/// Reachable means at least one interface other than loopback and tunnels is up. Listing the interfaces reads the
/// system's files and makes garbage, so the answer is kept until the system reports an address or availability
/// change; where it cannot report them, the answer is kept for a second of wall time. <see cref="ForceOffline"/> (the
/// --offline switch) and <see cref="Simulated"/> (tests) override the system's answer.
/// </remarks>
public static class Network
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private static double _checkedAt = double.NegativeInfinity;
    private static bool _systemReachable;
    private static volatile bool _changed = true;
    private static int _watchStarted;
    private static volatile bool _watching;

    static Network() => Engine.EngineResetting += () => Simulated = null;

    /// <summary>The --offline switch: no network for the whole run.</summary>
    public static bool ForceOffline { get; set; }

    /// <summary>Tests set true (online) or false (offline); null asks the operating system. Cleared by an engine reset.</summary>
    public static bool? Simulated { get; set; }

    public static NetworkReachability Reachability =>
        IsReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public static bool IsReachable
    {
        get
        {
            if (ForceOffline) return false;
            if (Simulated is { } simulated) return simulated;
            StartWatching();
            var now = Watch.Elapsed.TotalSeconds;
            if (_changed || (!_watching && now - _checkedAt >= 1.0))
            {
                _changed = false;
                _checkedAt = now;
                _systemReachable = SystemReachable();
            }
            return _systemReachable;
        }
    }

    // The system's change notices arrive on a thread of their own; they only mark the answer stale.
    private static void StartWatching()
    {
        if (Interlocked.Exchange(ref _watchStarted, 1) == 1) return;
        // Subscribing opens the system's notice channel (a socket and its thread): done off the main thread, which
        // keeps asking every second until it is in place.
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try
            {
                NetworkChange.NetworkAddressChanged += (_, _) => _changed = true;
                NetworkChange.NetworkAvailabilityChanged += (_, _) => _changed = true;
                _changed = true;
                _watching = true;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or SocketException)
            {
                Log.Info($"[Network] the system reports no network changes here ({e.Message}); asking it every second");
            }
        });
    }

    private static bool SystemReachable()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
                // Some virtual adapters report an unknown status although they carry an address.
                if (nic.OperationalStatus == OperationalStatus.Unknown && HasRoutableAddress(nic)) return true;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"[Network] could not list network interfaces: {e.Message}");
        }
        return false;
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var a in nic.GetIPProperties().UnicastAddresses)
        {
            if (System.Net.IPAddress.IsLoopback(a.Address)) continue;
            if (a.Address.AddressFamily == AddressFamily.InterNetwork) return true;
            if (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal) return true;
        }
        return false;
    }
}

/// <summary>One echo request to an address; <see cref="IsDone"/> turns true when a reply came within the time-out.</summary>
public sealed class NetworkPing : IDisposable
{
    private readonly System.Net.NetworkInformation.Ping? _ping;
    private volatile bool _done;
    private volatile int _time = -1;

    public NetworkPing(string address, int timeoutMilliseconds = 1000)
    {
        Address = address;
        if (!Network.IsReachable) return;
        _ping = new System.Net.NetworkInformation.Ping();
        _ = SendAsync(address, timeoutMilliseconds);
    }

    public string Address { get; }

    /// <summary>A reply arrived.</summary>
    public bool IsDone => _done;

    /// <summary>Round trip in milliseconds, -1 until a reply arrived.</summary>
    public int Time => _time;

    private async Task SendAsync(string address, int timeout)
    {
        try
        {
            var reply = await _ping!.SendPingAsync(address, timeout).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success)
            {
                _time = (int)reply.RoundtripTime;
                _done = true;
            }
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or SocketException or ObjectDisposedException)
        {
            // No reply is the answer; the caller reads IsDone.
        }
    }

    public void Dispose() => _ping?.Dispose();
}
