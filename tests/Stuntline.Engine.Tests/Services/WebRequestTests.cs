/*
 * Runs web requests against small servers on loopback and checks what the game sees: text, status,
 * error and the frame in which they appear. TinyServer answers one connection or stays silent,
 * while HostileServer sends the same raw bytes to each connection. Replies arrive on other threads
 * but are published when a frame starts, so tests must run frames through Host to see a request
 * finish. RunUntilInRealTime does this while the clock runs, and WaitForAnswers waits without
 * frames to show that nothing changes early.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Stuntline.Engine.Tests;

public sealed class WebRequestTests : RuntimeFixture
{
    private sealed class Fetcher : Behaviour
    {
        public WebRequest? Request;
        public string? Seen;
        /// <summary>
        /// Stays at -1 until the routine resumes, so it can't be mistaken for a real frame.
        /// </summary>
        public int ResumedFrame = -1;

        public void Fetch(string url, float timeout) => StartCoroutine(Run(url, timeout));

        private IEnumerator Run(string url, float timeout)
        {
            // StartCoroutine runs up to the first yield at once, so Request is set by the time
            // Fetch returns and tests can read it straight away.
            Request = WebRequest.Get(url, timeout);
            yield return Request;
            ResumedFrame = Time.frameCount;
            Seen = Request.text;
        }
    }

    /// <summary>A one-shot HTTP server on loopback that answers with a fixed reply (or never).</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back after Start.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public TinyServer(string? reply)
        {
            listener.Start();
            // Nobody awaits this task. Listening has already begun, so a client that connects
            // before the accept is queued.
            _ = Serve(reply);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/lb/pipe";

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }

        private async Task Serve(string? reply)
        {
            // Dispose cancels the token and stops the listener, which ends the pending call with
            // one of the exceptions swallowed below. That is the normal way out for a server
            // nobody called.
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                if (!await ReadHead(stream, stop.Token))
                {
                    return;
                }

                if (reply is null)
                {
                    // Keeps the connection open without a byte until Dispose. The wait ends only
                    // by throwing, so the write below never sees a null reply.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await stream.WriteAsync(Encoding.UTF8.GetBytes(reply!), stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
            }
        }
    }

    /// <summary>A server on loopback that answers every connection with the same raw bytes (HTTP or not).</summary>
    private sealed class HostileServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public HostileServer(Func<string, byte[]> reply)
        {
            listener.Start();
            _ = Serve(reply);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/ping";

        /// <summary>
        /// Raised on the server's side and read by the test once the request is done, hence a
        /// public field with an interlocked increment.
        /// </summary>
        public int Connections;

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }

        private async Task Serve(Func<string, byte[]> reply)
        {
            try
            {
                // Connections are served one after another, each closed before the next is
                // accepted. A redirect loop needs this, as it comes back for every hop.
                while (!stop.IsCancellationRequested)
                {
                    using var client = await listener.AcceptTcpClientAsync(stop.Token);
                    Interlocked.Increment(ref Connections);
                    var stream = client.GetStream();
                    // The result is ignored: the reply is written whether or not a full head
                    // arrived.
                    await ReadHead(stream, stop.Token);

                    // This inner try keeps one client that hangs up from ending the loop for those
                    // after it.
                    try
                    {
                        // The reply is built per connection from the server's own address, so a
                        // redirect can point back at it.
                        await stream.WriteAsync(reply(Url), stop.Token);
                    }
                    catch (IOException)
                    {
                        // The client gave up reading (a body past the cap): fine.
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
            }
        }
    }

    /// <summary>Reads a request up to the end of its head; false when the client hung up first.</summary>
    private static async Task<bool> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[4096];
        var head = new StringBuilder();
        // The whole text so far is searched each time, because the blank line that ends the head
        // may be split over two reads. A request body is not waited for.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, token);
            // A read of zero bytes means the other side closed the connection.
            if (n == 0)
            {
                return false;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        return true;
    }

    /// <summary>
    /// The body is appended as bytes, since compressed data would not survive a trip through a
    /// string.
    /// </summary>
    private static byte[] Raw(string head, byte[] body) => Encoding.ASCII.GetBytes(head).Concat(body).ToArray();

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before ToArray, as the last block and trailer are
        // written only then.
        using (var z = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Optimal))
        {
            z.Write(data);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Each row pairs a kind of answer with a part of the error it must cause. In the last one the
    /// escape character from the status line must come out as a question mark.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "not-http", "the request failed" },
        { "corrupt-gzip", "the request failed" },
        { "gzip-bomb", "larger than" },
        { "huge-length", "larger than" },
        { "redirect-loop", "more than 5 redirects" },
        { "redirect-file", "non-web address" },
        { "escapes-in-status", "HTTP 503 Down ?[31mred" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileAnswersAreFailuresNeverSuccesses(string kind, string errorPart)
    {
        // Sixty-four MiB of zeros shrink to a tiny fraction, and Content-Length states that
        // compressed size. Only counting the unpacked bytes can show that the body is too large.
        var bomb = kind == "gzip-bomb" ? Gzip(new byte[64 * 1024 * 1024]) : Array.Empty<byte>();
        using var server = new HostileServer(url => kind switch
        {
            "not-http" => Encoding.ASCII.GetBytes("\u0001\u0002 this is not HTTP at all\r\n\r\n"),
            "corrupt-gzip" => Raw("HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: 40\r\nConnection: close\r\n\r\n", Enumerable.Repeat((byte)0x1F, 40).ToArray()),
            "gzip-bomb" => Raw($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\nConnection: close\r\n\r\n", bomb),
            "huge-length" => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 999999999999\r\nConnection: close\r\n\r\nA|1"),
            "redirect-loop" => Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {url}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
            "redirect-file" => Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
            _ => Encoding.ASCII.GetBytes("HTTP/1.1 503 Down \u001b[31mred\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"),
        });

        var r = WebRequest.Get(server.Url, 10f);
        // The helper returns false after ten seconds, so a request that never ends fails here and
        // does not hang the run.
        Assert.True(RunUntilInRealTime(() => r.isDone));
        Assert.True(r.isError, $"{kind} was taken for a success");
        Assert.Contains(errorPart, r.error, StringComparison.Ordinal);
        // Server text ends up in the error, so it must hold no control characters.
        Assert.DoesNotContain(r.error!, c => char.IsControl(c));
        Assert.True(r.text.Length <= WebRequest.MaxBodyBytes);
        if (kind == "redirect-loop")
        {
            // The first request plus the five redirects followed make six connections; the sixth
            // answer is the one redirect too many.
            Assert.Equal(WebRequest.MaxRedirects + 1, server.Connections);
        }
    }

    [Fact]
    public void ARedirectToAnotherWebAddressIsFollowed()
    {
        // The target is created first because the other server's reply contains its address.
        using var target = new HostileServer(_ => Encoding.ASCII.GetBytes(Reply(200, "OK", "pong")));
        using var first = new HostileServer(_ => Encoding.ASCII.GetBytes($"HTTP/1.1 307 Temporary Redirect\r\nLocation: {target.Url}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var r = WebRequest.Get(first.Url, 10f);
        Assert.True(RunUntilInRealTime(() => r.isDone));
        Assert.Null(r.error);
        Assert.Equal("pong", r.text);
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, so a body with non-ASCII text still gets
    /// the right length.
    /// </summary>
    private static string Reply(int status, string reason, string body) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private static void WaitForAnswers()
    {
        // Sleeps without running a frame, which is the point: the answer arrives but is not yet
        // published. After ten seconds it gives up silently and leaves the failure to the caller's
        // asserts.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (WebRequest.InFlight > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void AnAnswerBecomesVisibleAtTheNextFrameAndResumesTheWaitingRoutine()
    {
        using var server = new TinyServer(Reply(200, "OK", "A|12|0|Elite|d\nB|30|1|Premium|d"));
        var f = new GameObject("board").AddComponent<Fetcher>();
        Host.Run(1);
        f.Fetch(server.Url, 5f);

        // The answer is in, but nothing on the main thread sees it until a frame starts.
        WaitForAnswers();
        // Even with nothing in flight, the request must look unfinished until the next frame.
        Assert.False(f.Request!.isDone);
        Assert.Equal(string.Empty, f.Request.text);

        var frame = Time.frameCount;
        Host.Run(1);
        Assert.True(f.Request.isDone);
        Assert.False(f.Request.isError);
        Assert.Null(f.Request.error);
        Assert.Equal(200, f.Request.responseCode);
        // The routine resumes in the same frame that publishes the answer, not one later.
        Assert.Equal(frame + 1, f.ResumedFrame);
        Assert.Equal("A|12|0|Elite|d\nB|30|1|Premium|d", f.Seen);
    }

    /// <summary>
    /// The columns are the kind, a part of the error, the status code and the body. A code of 0
    /// means no HTTP answer arrived, while the 404 keeps both its code and its body.
    /// </summary>
    public static TheoryData<string, string, long, string> Failures => new()
    {
        { "status", "HTTP 404", 404, "no such board" },
        { "refused", string.Empty, 0, string.Empty },
        { "silent", "timed out", 0, string.Empty },
        { "not-http", "not an http or https address", 0, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresFinishWithAnErrorAndWhateverBodyArrived(string kind, string errorPart, long code, string body)
    {
        // With a null reply the server accepts and stays silent, which the "silent" row needs. The
        // "refused" and "not-http" rows don't use its address.
        using var server = new TinyServer(kind == "status" ? Reply(404, "Not Found", "no such board") : null);
        var url = kind switch
        {
            "refused" => FreePortUrl(),
            "not-http" => "ftp://127.0.0.1/file",
            _ => server.Url,
        };

        var f = new GameObject("probe").AddComponent<Fetcher>();
        // A limit of 0.3 seconds lets the silent server time out well within the ten seconds the
        // helper allows.
        f.Fetch(url, 0.3f);
        Assert.True(RunUntilInRealTime(() => f.Request!.isDone));
        Assert.True(f.Request!.isError);
        Assert.Contains(errorPart, f.Request.error, StringComparison.Ordinal);
        Assert.Equal(code, f.Request.responseCode);
        Assert.Equal(body, f.Request.text);
        // One more frame makes sure the routine has resumed and stored the text, even if the loop
        // ended right as the request finished.
        Host.Run(1);
        Assert.Equal(body, f.Seen);
    }

    /// <summary>
    /// Five million seconds are 5,000,000,000 milliseconds, more than a 32-bit count can hold. The
    /// negative value and NaN are no usable durations either, and all three become the default of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(5_000_000f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ATimeOutOutOfRangeFallsBackInsteadOfThrowing(float seconds)
    {
        var r = WebRequest.Get(FreePortUrl(), seconds);
        Assert.Equal(10f, r.timeout);
        Assert.True(RunUntilInRealTime(() => r.isDone));
        Assert.True(r.isError);
    }

    [Fact]
    public void AnAbortedRequestFinishesWithAnAbortError()
    {
        using var server = new TinyServer(null);
        var r = WebRequest.Get(server.Url);
        // The server never answers, so only the abort can finish this request so soon. It is still
        // reported as an error, and only once a frame has run.
        r.Abort();
        Assert.True(RunUntilInRealTime(() => r.isDone));
        Assert.Equal("aborted", r.error);
        r.Dispose();
    }

    // Answers arrive in wall-clock time, while headless frames take microseconds.
    private bool RunUntilInRealTime(Func<bool> condition)
    {
        // Runs frames because a finished request shows only when one starts, and sleeps briefly to
        // give the network threads time. The condition is checked once more at the end, so false
        // means it never came true in ten seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until)
        {
            Host.Run(1);
            Thread.Sleep(2);
        }

        return condition();
    }

    private static string FreePortUrl()
    {
        // Binds a port to learn a free number, then releases it, so a connection to the address
        // finds no listener and is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/ping";
    }
}
