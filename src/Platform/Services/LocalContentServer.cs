/*
 * Turns GET requests on a loopback port into file reads below one content folder. The first read
 * of HostAndPort, directly or through UrlOf, runs Start, which binds a listener and hands it to a
 * background task running Serve. Serve takes one request at a time and passes it to Answer, which
 * writes the file or an error status. Start sets the root and port before that task begins, so
 * Answer reads them without the lock.
 */
using System.Net;
using System.Text;

namespace Platform.Services;

/// <summary>
/// Serves the read-only folder content/served/ over HTTP on the loopback interface, so the shipped cross-promotion
/// catalogue and its pictures travel the same path as remote ones.
/// </summary>
/// <remarks>
/// Listens on 127.0.0.1 with a free port, answers GET only, never leaves its folder, and replaces the text "$HOST" in
/// the JSON files it serves with its own "127.0.0.1:port".
/// </remarks>
public static class LocalContentServer
{
    public const string Folder = "served";
    private const string HostToken = "$HOST";

    private static HttpListener? _listener;
    private static string _root = "";
    private static int _port;
    private static readonly object Gate = new();

    /// <summary>"127.0.0.1:port", starting the server on first use; empty when it cannot start.</summary>
    public static string HostAndPort
    {
        get
        {
            lock (Gate)
            {
                // A failed start leaves the listener null, so the next read tries again. The lock
                // keeps two threads from both starting one.
                if (_listener == null) Start();
                return _listener == null ? "" : "127.0.0.1:" + _port;
            }
        }
    }

    /// <summary>The local address of a file under content/served/ ("cross-promo/catalogue.json").</summary>
    public static string UrlOf(string relativePath) => "http://" + HostAndPort + "/" + relativePath.TrimStart('/');

    private static void Start()
    {
        // The trailing separator matters to the prefix test in Answer: without it a sibling folder
        // such as "served-old" would count as inside "served".
        _root = Path.GetFullPath(Path.Combine(Assets.ContentRoot, Folder)) + Path.DirectorySeparatorChar;
        // Another process can take the port between FreePort releasing it and the listener binding
        // it, so a failed bind tries a new port, five at most.
        for (var attempt = 0; attempt < 5 && _listener == null; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                _port = port;
            }
            catch (HttpListenerException)
            {
                listener.Close();
            }
        }
        if (_listener == null)
        {
            Log.Warning("[LocalContentServer] could not listen on the loopback interface; local content is not served");
            return;
        }
        Log.Info($"[LocalContentServer] serving {_root} at http://127.0.0.1:{_port}/");
        var listenerToServe = _listener;
        _ = Task.Run(() => Serve(listenerToServe));
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port, which is read back and released
    /// for the caller to bind.
    /// </summary>
    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task Serve(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping or closing the listener makes this wait throw, which ends the loop; an
            // exception caught around Answer costs only that request.
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Answer(context); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    private static void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        using (response)
        {
            if (context.Request.HttpMethod != "GET")
            {
                response.StatusCode = 405;
                return;
            }
            // The leading slash must go, because Path.Combine drops the root when its second part
            // is rooted.
            var relative = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath ?? "/").TrimStart('/');
            // Resolves ".." segments before the prefix test, so "../x" becomes a path beside the
            // folder and gets a 404.
            var full = Path.GetFullPath(Path.Combine(_root, relative));
            byte[]? bytes = null;
            if (full.StartsWith(_root, StringComparison.Ordinal))
            {
                try { bytes = Storage.ReadAllBytes(full, WebRequest.DefaultMaxBytes); }
                catch (IOException e) { Log.Warning($"[LocalContentServer] {e.Message}"); }
            }
            if (bytes == null)
            {
                response.StatusCode = 404;
                return;
            }
            var extension = Path.GetExtension(full).ToLowerInvariant();
            if (extension == ".json")
                bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(HostToken, "127.0.0.1:" + _port, StringComparison.Ordinal));
            response.ContentType = extension switch
            {
                ".json" => "application/json; charset=utf-8",
                ".png" => "image/png",
                ".gif" => "image/gif",
                ".jpg" or ".jpeg" => "image/jpeg",
                _ => "application/octet-stream",
            };
            response.ContentLength64 = bytes.Length;
            response.OutputStream.Write(bytes);
        }
    }
}
