/*
 * Serves canned leaderboard answers over real HTTP, so the client's networking runs unchanged in
 * the tests. The constructor starts listening and sets an accept loop going; each connection is
 * then served by its own task, which reads the request head, records the target, waits if a delay
 * was given and writes the answer. Those tasks run beside the test, which is why the requests are
 * kept in a concurrent queue and an answer function that changes state must be thread-safe.
 * Dispose ends the loop and any waiting task.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stuntline.Game.Tests;

/// <summary>A small HTTP server on a free loopback port that answers every GET with what the test hands it.</summary>
public sealed class CannedBoardServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide;
    /// BaseUrl reads the real number after the start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, string> answer;
    private readonly TimeSpan delay;

    public CannedBoardServer(Func<string, string> answer, TimeSpan delay = default)
    {
        this.answer = answer;
        this.delay = delay;
        listener.Start();
        _ = Accept();
    }

    /// <summary>The leaderboard base address on this server.</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/lb/";

    /// <summary>Request targets in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task Accept()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a delayed answer does not hold up the next connection.
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The head may arrive in several pieces, so reading goes on until the blank line
                // that ends it. A read of 0 bytes means the client has closed, and nothing is
                // recorded.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                // In a request line such as GET /lb/x HTTP/1.1 the second word is the target.
                var target = head.ToString().Split(' ')[1];
                // Recorded before the delay, so a test can count requests whose answers come too
                // late to be used.
                Requests.Enqueue(target);
                if (delay > TimeSpan.Zero)
                {
                    await Task.Delay(delay, stop.Token);
                }

                // Encoded first because Content-Length counts bytes, which differ from characters
                // for names outside ASCII.
                var body = Encoding.UTF8.GetBytes(answer(target));
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(header, stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The test is over.
            }
        }
    }
}
