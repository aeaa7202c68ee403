/*
 * Collects an uploaded replay into an array of its own, or yields the problem to answer with.
 * ReadAsync refuses an oversized declared length at once, then reads into a pooled buffer that
 * grows as bytes arrive, counting them against the limit. It does not look at the content type
 * itself; IsOctetStream is the separate check for that.
 */
using System.Buffers;
using Microsoft.Net.Http.Headers;

namespace Warpline.Server.Api;

/// <summary>Reads a replay upload's body (<c>application/octet-stream</c>) within its size limit.</summary>
public static class ReplayBody
{
    /// <summary>True when the request says it carries octet-stream bytes.</summary>
    public static bool IsOctetStream(string? contentType)
        => MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? mt) && mt.MediaType.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase);

    /// <summary>The body, or the problem to answer with (413 beyond <paramref name="max"/> bytes, 400 when empty).</summary>
    public static async Task<(byte[]? data, IResult? problem)> ReadAsync(HttpContext ctx, int max)
    {
        HttpRequest req = ctx.Request;
        if (req.ContentLength > max) return (null, TooLarge(max));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(max + 1, 64 * 1024));
        try
        {
            int n = 0;
            try
            {
                while (true)
                {
                    // Growing before the read keeps the slice below non-empty; reading into an
                    // empty slice would return 0 and pass for the end of the body. As n <= max
                    // here, the new size of at most max + 1 still exceeds n.
                    if (n == buffer.Length)
                    {
                        // Grown only as bytes really arrive, so a large Content-Length alone costs nothing.
                        byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(max + 1, buffer.Length * 2));
                        buffer.AsSpan(0, n).CopyTo(bigger);
                        // The old array goes back only after its bytes are copied, and buffer then
                        // names the new one, so the finally block returns each rented array once.
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    int read = await req.Body.ReadAsync(buffer.AsMemory(n, Math.Min(buffer.Length, max + 1) - n), ctx.RequestAborted);
                    if (read == 0) break;
                    n += read;
                    if (n > max) return (null, TooLarge(max));
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return (null, TooLarge(max));
            }
            if (n == 0) return (null, Problems.Of(StatusCodes.Status400BadRequest, "Empty replay", "The body is empty; the replay file is expected.", Rules.Reasons.ReplayUnreadable));
            // The caller gets a copy because the pooled array is returned on the way out and may
            // be reused by another request.
            return (buffer.AsSpan(0, n).ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static IResult TooLarge(int max)
        => Problems.Of(StatusCodes.Status413PayloadTooLarge, "Replay too large", $"A replay may hold at most {max} bytes.", "replay-too-large");
}
