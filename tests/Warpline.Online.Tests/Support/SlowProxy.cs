/*
 * Accepts loopback connections and, for each, reads one request, asks the rule for two delays,
 * sends the request upstream and copies the whole answer back. The constructor starts the listener
 * and sets off the accept loop, which gives each connection a task of its own, so that one
 * held-back request does not stop the others. The waits share one cancellation source, through
 * which Dispose ends the loop and whatever is still in flight.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Warpline.Online.Tests.Support;

/// <summary>
/// Passes requests on to a real server, one connection per request, holding back whichever the rule says: the
/// request (a slow way there) or the answer (a slow or lost way back, after the server has done the work).
/// </summary>
public sealed class SlowProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Uri upstream;
    private readonly Func<FakeRequest, int, (TimeSpan beforeRequest, TimeSpan beforeAnswer)> rule;
    /// <summary>
    /// Connections run side by side, so this is raised with Interlocked; the rule sees 1 for the
    /// first request read.
    /// </summary>
    private int count;

    public SlowProxy(Uri upstream, Func<FakeRequest, int, (TimeSpan beforeRequest, TimeSpan beforeAnswer)> rule)
    {
        this.upstream = upstream;
        this.rule = rule;
        listener.Start();
        _ = AcceptAsync();
    }

    public Uri address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c = await listener.AcceptTcpClientAsync(stop.Token);
                _ = PassAsync(c);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task PassAsync(TcpClient c)
    {
        using (c)
        {
            try
            {
                NetworkStream s = c.GetStream();
                FakeRequest? r = await Http1.ReadRequestAsync(s, stop.Token);
                if (r == null) return;
                (TimeSpan before, TimeSpan after) = rule(r, Interlocked.Increment(ref count));
                if (before > TimeSpan.Zero) await Task.Delay(before, stop.Token);
                using var up = new TcpClient();
                await up.ConnectAsync(upstream.Host, upstream.Port, stop.Token);
                NetworkStream u = up.GetStream();
                int firstLine = r.head.IndexOf("\r\n", StringComparison.Ordinal) + 2;
                // The header goes in right after the request line and its two-character line end.
                // It asks the server to close after answering, and that close is what ends the
                // CopyToAsync below.
                string head = r.head[..firstLine] + "Connection: close\r\n" + r.head[firstLine..];
                await u.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await u.WriteAsync(r.body, stop.Token);
                var answer = new MemoryStream();
                await u.CopyToAsync(answer, stop.Token);
                // The server has done its work by now, so a client that gives up during this wait
                // has still changed the server's state.
                if (after > TimeSpan.Zero) await Task.Delay(after, stop.Token);
                await s.WriteAsync(answer.ToArray(), stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        listener.Dispose();
    }
}
