using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Platform.Services;

/// <summary>What a request asks for, which decides what it delivers.</summary>
public enum WebContent { Text, Bytes, Picture }

/// <summary>An HTTP GET of text, bytes or a picture, run in the background and polled by a routine through <see cref="IsDone"/>.</summary>
/// <remarks>
/// Only http and https addresses are fetched. Every answer is bounded by <see cref="Timeout"/> and <see cref="MaxBytes"/>;
/// without a network the request fails at once. Every request ends: any failure, whatever its kind, is its <see cref="Error"/>. Results are read on the main thread once <see cref="IsDone"/> is true.
/// </remarks>
public sealed class WebRequest
{
    /// <summary>Default limit of a download.</summary>
    public const long DefaultMaxBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();
    private static int _inFlight;
    private volatile bool _done;

    private WebRequest(string url, WebContent content, long maxBytes)
    {
        Url = url;
        Content = content;
        MaxBytes = maxBytes;
    }

    /// <summary>Time allowed for a whole request.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Requests sent and not yet ended. They run on the wall clock, whatever pace the game's clock keeps
    /// (a headless run may play a minute of game time in a second).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    public string Url { get; }
    public WebContent Content { get; }
    public long MaxBytes { get; }

    public bool IsDone => _done;

    /// <summary>Why the request failed; null on success (and while running).</summary>
    public string? Error { get; private set; }

    public bool Succeeded => _done && Error == null;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    public byte[]? Bytes { get; private set; }
    public string? Text { get; private set; }

    /// <summary>The decoded picture of a <see cref="WebContent.Picture"/> request.</summary>
    public ImageData? Picture { get; private set; }

    public static WebRequest GetText(string url, long maxBytes = DefaultMaxBytes) => Start(url, WebContent.Text, maxBytes);
    public static WebRequest GetBytes(string url, long maxBytes = DefaultMaxBytes) => Start(url, WebContent.Bytes, maxBytes);
    public static WebRequest GetPicture(string url, long maxBytes = DefaultMaxBytes) => Start(url, WebContent.Picture, maxBytes);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsFetchable(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static WebRequest Start(string url, WebContent content, long maxBytes)
    {
        var request = new WebRequest(url, content, maxBytes);
        if (!IsFetchable(url, out var uri)) request.Finish($"not an http or https address: '{url}'");
        else if (!Network.IsReachable) request.Finish("no network connection");
        else
        {
            Interlocked.Increment(ref _inFlight);
            _ = request.RunAsync(uri!);
        }
        return request;
    }

    private async Task RunAsync(Uri uri)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish($"HTTP/1.1 {StatusCode} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength is { } length && length > MaxBytes)
            {
                Finish($"the answer is {length} bytes, more than the limit of {MaxBytes}");
                return;
            }
            var bytes = await ReadBoundedAsync(response.Content, cancel.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Finish($"the answer is larger than the limit of {MaxBytes} bytes");
                return;
            }
            Bytes = bytes;
            switch (Content)
            {
                case WebContent.Text:
                    Text = Decode(bytes, response.Content.Headers.ContentType);
                    break;
                case WebContent.Picture:
                    Picture = ImageData.Decode(bytes, out var problem);
                    if (Picture == null)
                    {
                        Finish("the answer is not a picture that can be decoded: " + problem);
                        return;
                    }
                    break;
            }
            Finish(null);
        }
        catch (OperationCanceledException)
        {
            Finish($"timed out after {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            Finish(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Finish(e.Message);
        }
        // Anything else (a redirect to a scheme the client refuses, a decoder fault): the request must still end.
        catch (Exception e)
        {
            Finish(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string Decode(byte[] bytes, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private void Finish(string? error)
    {
        Error = error;
        _done = true;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Jellyfall/" + Application.Version);
        return client;
    }
}
