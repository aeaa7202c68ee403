/*
 * Reads one HTTP request from a raw stream and builds whole responses as bytes, so a fake server
 * needs nothing but a socket. The reader gathers the head up to its blank line, looks there for
 * the body's length, then reads exactly that many bytes. A request without Content-Length gets an
 * empty body.
 */
using System.Text;

namespace Warpline.Online.Tests.Support;

/// <summary>Just enough HTTP/1.1 for the fakes: a request's head and its Content-Length body.</summary>
public static class Http1
{
    /// <summary>The next request on the connection, or null when it closed.</summary>
    public static async Task<FakeRequest?> ReadRequestAsync(Stream s, CancellationToken ct)
    {
        var head = new List<byte>(512);
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // One byte at a time, so that no byte of the body is swallowed along with the head.
            int n = await s.ReadAsync(one, ct);
            if (n == 0) return null;
            head.Add(one[0]);
            if (head.Count > 64 * 1024) return null;
        }
        string text = Encoding.ASCII.GetString(head.ToArray());
        string[] lines = text.Split("\r\n");
        string[] first = lines[0].Split(' ');
        int length = 0;
        foreach (string l in lines)
        {
            // The slice skips the 15 characters of "Content-Length:", so "Content-Length: 12"
            // gives 12.
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        byte[] body = new byte[length];
        int got = 0;
        while (got < length)
        {
            // A read may bring fewer bytes than asked for, so each one goes on at got; a close
            // before the end gives null.
            int n = await s.ReadAsync(body.AsMemory(got), ct);
            if (n == 0) return null;
            got += n;
        }
        return new FakeRequest(first[0], first.Length > 1 ? first[1] : "", text, body);
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A whole response with its length.</summary>
    public static byte[] Response(int status, string body, string contentType = "application/json", params string[] headers)
    {
        byte[] b = Encoding.UTF8.GetBytes(body);
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(status < 400 ? "OK" : "Error").Append("\r\n");
        sb.Append("Content-Type: ").Append(contentType).Append("\r\n");
        // The length counts UTF-8 bytes, not characters: "é" is one character but two bytes.
        sb.Append("Content-Length: ").Append(b.Length).Append("\r\n");
        foreach (string h in headers) sb.Append(h).Append("\r\n");
        sb.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(sb.ToString()), .. b];
    }
}
