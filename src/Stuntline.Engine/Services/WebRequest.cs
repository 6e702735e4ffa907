using System.Collections.Concurrent;
using System.Net;

namespace Stuntline.Engine;

/// <summary>
/// An HTTP GET that a routine can wait on: <c>var r = WebRequest.Get(url); yield return r;</c> then
/// read <see cref="isError"/>, <see cref="error"/> and <see cref="text"/>. The request runs in the
/// background; its outcome becomes visible on the main thread at the start of a frame, never in the
/// middle of one, so every component sees the same state during a frame.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    /// <summary>The largest answer body read; a longer one (or a body that inflates past it) is a failure.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>Redirects followed before giving up (each must stay on http or https).</summary>
    public const int MaxRedirects = 5;

    private const float LongestTimeout = 3600f;

    private static readonly ConcurrentQueue<WebRequest> Finished = new();
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,

        // Redirects are followed by hand, so that each hop is checked to be a web address.
        AllowAutoRedirect = false,
    })
    {
        // Each request carries its own time-out; the client-wide one stays out of the way.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static int inFlight;

    private readonly CancellationTokenSource cancel = new();

    // Written by the background task, read on the main thread only after the task queued this request.
    private string pendingText = string.Empty;
    private string? pendingError;
    private long pendingCode;
    private bool done;
    private int aborted;

    private WebRequest(string url, float timeoutSeconds)
    {
        this.url = url;
        timeout = timeoutSeconds > 0 && timeoutSeconds <= LongestTimeout ? timeoutSeconds : 10f;
    }

    /// <summary>The address requested.</summary>
    public string url { get; }

    /// <summary>Seconds before the request gives up with an error.</summary>
    public float timeout { get; }

    /// <summary>True once the outcome has reached the main thread.</summary>
    public bool isDone => done;

    /// <summary>
    /// True when the request did not succeed: no answer, a time-out, an HTTP status outside 200-299, a
    /// body that cannot be read or is too large, a redirect off the web or too many of them.
    /// </summary>
    public bool isError => done && error is not null;

    /// <summary>What went wrong, or null after a success (and while running).</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>The answer's body (also for an error status); empty until done or when nothing arrived.</summary>
    public string text { get; private set; } = string.Empty;

    public override bool keepWaiting => !done;

    /// <summary>Requests whose answer has not arrived yet (tests wait for them to drain).</summary>
    internal static int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Sends an HTTP GET of an http or https address, with the build's web time-out.</summary>
    public static WebRequest Get(string url) => Get(url, BuildSettings.Current.WebRequestTimeoutSeconds);

    /// <summary>Sends an HTTP GET that gives up after the given seconds.</summary>
    public static WebRequest Get(string url, float timeoutSeconds)
    {
        var r = new WebRequest(url ?? string.Empty, timeoutSeconds);
        r.Send();
        return r;
    }

    /// <summary>The request itself, to yield on (Get has already sent it).</summary>
    public WebRequest SendWebRequest() => this;

    private void Send()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            pendingError = $"not an http or https address: '{url}'";
            Finished.Enqueue(this);
            return;
        }

        Interlocked.Increment(ref inFlight);
        cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        _ = RunAsync(uri, timeout);
    }

    /// <summary>Gives up on the request; it completes (on the next frame) with the error "aborted".</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref aborted, 1) != 0)
        {
            return;
        }

        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // It finished meanwhile; the outcome stands.
        }
    }

    /// <summary>Releases the request; one still running is aborted.</summary>
    public void Dispose()
    {
        if (!done)
        {
            Abort();
        }
    }

    /// <summary>Makes finished requests visible. The runtime calls it at the start of every frame.</summary>
    internal static void DeliverFinished()
    {
        while (Finished.TryDequeue(out var r))
        {
            r.text = r.pendingText;
            r.error = r.pendingError;
            r.responseCode = r.pendingCode;
            r.done = true;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static async Task<string?> ReadCapped(HttpContent content, CancellationToken token, Action<string> text)
    {
        if (content.Headers.ContentLength is > MaxBodyBytes)
        {
            return $"the answer is larger than {MaxBodyBytes} bytes";
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxBodyBytes + 1, 64 * 1024)];
        using var body = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, n);
            if (body.Length > MaxBodyBytes)
            {
                return $"the answer is larger than {MaxBodyBytes} bytes";
            }
        }

        var encoding = System.Text.Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: read it as UTF-8.
            }
        }

        text(encoding.GetString(body.GetBuffer(), 0, (int)body.Length));
        return null;
    }

    private async Task RunAsync(Uri uri, float seconds)
    {
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                pendingCode = (long)response.StatusCode;
                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    {
                        pendingError = $"redirected to a non-web address ({Log.Printable(next.Scheme)}:)";
                        return;
                    }

                    if (hop >= MaxRedirects)
                    {
                        pendingError = $"more than {MaxRedirects} redirects";
                        return;
                    }

                    uri = next;
                    continue;
                }

                var bodyError = await ReadCapped(response.Content, cancel.Token, t => pendingText = t).ConfigureAwait(false);
                if (bodyError is not null)
                {
                    pendingError = bodyError;
                }
                else if (!response.IsSuccessStatusCode)
                {
                    pendingError = $"HTTP {(int)response.StatusCode} {Log.Printable(response.ReasonPhrase, 80)}".TrimEnd();
                }

                return;
            }
        }
        catch (OperationCanceledException)
        {
            pendingError = Volatile.Read(ref aborted) != 0 ? "aborted" : $"timed out after {seconds:0.##} s";
        }
        catch (Exception e)
        {
            // Whatever went wrong (a corrupt gzip body, a broken connection, a bad header), it is not a success.
            pendingError = "the request failed: " + Log.Printable(e.Message, 160);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
            cancel.Dispose();
            Finished.Enqueue(this);
        }
    }
}
