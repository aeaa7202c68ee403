using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Warpline.Online.Tests.Support;

/// <summary>
/// A server on loopback that answers every request its own way: with fixed bytes, garbage, a body far too large,
/// a trickle, or never. Counts the requests it read.
/// </summary>
public sealed class FakeServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<FakeRequest, Stream, CancellationToken, Task<bool>> answer;
    private readonly List<FakeRequest> seen = [];

    /// <summary>A server whose <paramref name="answer"/> writes the response and says whether the connection stays open.</summary>
    public FakeServer(Func<FakeRequest, Stream, CancellationToken, Task<bool>> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = AcceptAsync();
    }

    public Uri address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public int requests { get { lock (seen) return seen.Count; } }

    public List<FakeRequest> Seen() { lock (seen) return [.. seen]; }

    public static FakeServer Replying(int status, string body, params string[] headers)
        => new(async (_, s, ct) =>
        {
            await s.WriteAsync(Http1.Response(status, body, "application/json", headers), ct);
            return true;
        });

    public static FakeServer Hanging() => new(async (_, _, ct) =>
    {
        await Task.Delay(Timeout.Infinite, ct);
        return false;
    });

    /// <summary>200 with no declared length and <paramref name="bytes"/> of body, then the connection closes.</summary>
    public static FakeServer Flooding(int bytes) => new(async (_, s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n"), ct);
        byte[] chunk = Encoding.ASCII.GetBytes(new string('[', 64 * 1024));
        for (int sent = 0; sent < bytes; sent += chunk.Length) await s.WriteAsync(chunk, ct);
        return false;
    });

    /// <summary>A 200 whose declared body arrives a byte every 200 ms.</summary>
    public static FakeServer Trickling() => new(async (_, s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n"), ct);
        for (int i = 0; i < 1000; i++)
        {
            await s.WriteAsync("{"u8.ToArray(), ct);
            await Task.Delay(200, ct);
        }
        return false;
    });

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(c);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task ServeAsync(TcpClient c)
    {
        using (c)
        {
            try
            {
                NetworkStream s = c.GetStream();
                while (!stop.IsCancellationRequested)
                {
                    FakeRequest? r = await Http1.ReadRequestAsync(s, stop.Token);
                    if (r == null) return;
                    lock (seen) seen.Add(r);
                    if (!await answer(r, s, stop.Token)) return;
                }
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
