using System.Net;
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Mobile.Tests;

/// <summary>The shared headless run with the services' world: the network simulated as up and an empty content folder
/// of the test's own (tests write the settings and catalogues they need), the log kept quiet on the console.</summary>
public class ServicesWorld : HeadlessWorld
{
    public ServicesWorld()
    {
        Log.Console.MinimumLevel = LogLevel.Error + 1;
        UseOwnContent();
    }

    public static KestruneSettings Settings(string banner = "banner-1", string interstitial = "interstitial-1", string rewarded = "rewarded-1")
    {
        var s = DataAsset.CreateInstance<KestruneSettings>("KestruneSettings");
        s.androidAdUnits = new AdvertUnits(banner, interstitial, rewarded);
        s.webHost = "https://jellyfall.example";
        return s;
    }

    /// <summary>Places the services root as a scene would, with its settings.</summary>
    public Kestrune AddRoot(KestruneSettings? settings = null)
    {
        return Kestrune.CreateRoot(settings ?? Settings());
    }

    /// <summary>A new run on the same data folder (stored settings are read again).</summary>
    public override void Restart()
    {
        base.Restart();
        UseOwnContent();
    }

    private void UseOwnContent()
    {
        Assets.ContentRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(Assets.ContentRoot);
        Network.Simulated = true;
    }

    /// <summary>Runs frames until the condition holds, letting background requests finish (bounded in frames and wall time).</summary>
    public bool Pump(Func<bool> condition, float gameSeconds = 60f)
    {
        var frames = (int)(gameSeconds * Host.FrameRate);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames && watch.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition()) return true;
            Host.RunFrame();
            if (i % 4 == 0) Thread.Sleep(1);
        }
        return condition();
    }
}

/// <summary>An HTTP server on 127.0.0.1 with a free port, answering from a table of paths; it stops itself after a minute.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body, string Type)> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TimeSpan> _delays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _redirects = new(StringComparer.Ordinal);
    private int _inFlight;
    private int _mostInFlight;
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(60));

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _stop.Token.Register(() => { try { _listener.Stop(); } catch (ObjectDisposedException) { } });
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Set(string path, string text, int status = 200) => Set(path, System.Text.Encoding.UTF8.GetBytes(text), status, "application/json");

    public void Set(string path, byte[] body, int status = 200, string type = "application/octet-stream")
    {
        lock (_routes) _routes[path] = (status, body, type);
    }

    public int Requests(string path)
    {
        lock (_requests) return _requests.Count(r => r == path);
    }

    /// <summary>Answers <paramref name="path"/> only after waiting this long.</summary>
    public void Delay(string path, TimeSpan delay)
    {
        lock (_routes) _delays[path] = delay;
    }

    /// <summary>Answers <paramref name="path"/> with a 302 to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location)
    {
        lock (_routes) _redirects[path] = location;
    }

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostInFlight);

    // Requests are answered side by side, as a real server does.
    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        lock (_requests) _requests.Add(path);
        var now = Interlocked.Increment(ref _inFlight);
        for (var most = _mostInFlight; now > most; most = _mostInFlight) Interlocked.CompareExchange(ref _mostInFlight, now, most);
        try
        {
            (int Status, byte[] Body, string Type) route;
            bool found;
            TimeSpan delay;
            string? location;
            lock (_routes)
            {
                found = _routes.TryGetValue(path, out route);
                _delays.TryGetValue(path, out delay);
                _redirects.TryGetValue(path, out location);
            }
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token);
            using var response = context.Response;
            if (location != null)
            {
                response.StatusCode = 302;
                response.RedirectLocation = location;
                return;
            }
            if (!found) { response.StatusCode = 404; return; }
            response.StatusCode = route.Status;
            response.ContentType = route.Type;
            response.ContentLength64 = route.Body.Length;
            await response.OutputStream.WriteAsync(route.Body);
        }
        catch (Exception) { }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // The runtime's managed listener can trip over its own pending accept while closing (it then
        // throws from inside Close); the server is gone either way.
        try { _listener.Close(); }
        catch (ArgumentNullException) { }
        catch (ObjectDisposedException) { }
        _stop.Dispose();
    }
}
