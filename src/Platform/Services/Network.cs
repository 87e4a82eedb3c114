using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Platform.Services;

/// <summary>How the device reaches a network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the machine has a network, as the operating system reports it.</summary>
/// <remarks>
/// Reachable means at least one interface other than loopback and tunnels is up. The answer is cached for a second of
/// wall time so that per-frame checks cost nothing. <see cref="ForceOffline"/> (the --offline switch) and
/// <see cref="Simulated"/> (tests) override the system's answer.
/// </remarks>
public static class Network
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private static double _checkedAt = double.NegativeInfinity;
    private static bool _systemReachable;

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
            var now = Watch.Elapsed.TotalSeconds;
            if (now - _checkedAt >= 1.0)
            {
                _checkedAt = now;
                _systemReachable = SystemReachable();
            }
            return _systemReachable;
        }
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
