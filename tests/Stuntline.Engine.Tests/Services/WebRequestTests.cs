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
        public int ResumedFrame = -1;

        public void Fetch(string url, float timeout) => StartCoroutine(Run(url, timeout));

        private IEnumerator Run(string url, float timeout)
        {
            Request = WebRequest.Get(url, timeout);
            yield return Request;
            ResumedFrame = Time.frameCount;
            Seen = Request.text;
        }
    }

    /// <summary>A one-shot HTTP server on loopback that answers with a fixed reply (or never).</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public TinyServer(string? reply)
        {
            listener.Start();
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
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var head = new StringBuilder();
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                if (reply is null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await stream.WriteAsync(Encoding.UTF8.GetBytes(reply!), stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
            }
        }
    }

    private static string Reply(int status, string reason, string body) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private static void WaitForAnswers()
    {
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
        Assert.False(f.Request!.isDone);
        Assert.Equal(string.Empty, f.Request.text);

        var frame = Time.frameCount;
        Host.Run(1);
        Assert.True(f.Request.isDone);
        Assert.False(f.Request.isError);
        Assert.Null(f.Request.error);
        Assert.Equal(200, f.Request.responseCode);
        Assert.Equal(frame + 1, f.ResumedFrame);
        Assert.Equal("A|12|0|Elite|d\nB|30|1|Premium|d", f.Seen);
    }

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
        using var server = new TinyServer(kind == "status" ? Reply(404, "Not Found", "no such board") : null);
        var url = kind switch
        {
            "refused" => FreePortUrl(),
            "not-http" => "ftp://127.0.0.1/file",
            _ => server.Url,
        };

        var f = new GameObject("probe").AddComponent<Fetcher>();
        f.Fetch(url, 0.3f);
        Assert.True(RunUntilInRealTime(() => f.Request!.isDone));
        Assert.True(f.Request!.isError);
        Assert.Contains(errorPart, f.Request.error, StringComparison.Ordinal);
        Assert.Equal(code, f.Request.responseCode);
        Assert.Equal(body, f.Request.text);
        Host.Run(1);
        Assert.Equal(body, f.Seen);
    }

    [Fact]
    public void AnAbortedRequestFinishesWithAnAbortError()
    {
        using var server = new TinyServer(null);
        var r = WebRequest.Get(server.Url);
        r.Abort();
        Assert.True(RunUntilInRealTime(() => r.isDone));
        Assert.Equal("aborted", r.error);
        r.Dispose();
    }

    // Answers arrive in wall-clock time, while headless frames take microseconds.
    private bool RunUntilInRealTime(Func<bool> condition)
    {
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
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/ping";
    }
}
