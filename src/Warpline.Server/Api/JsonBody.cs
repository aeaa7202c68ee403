/*
 * Turns a request body into a typed object, or into the problem result the caller should send
 * instead. ReadAsync checks the cheap things first, the content type and the declared length, and
 * only then reads the body into a pooled buffer and deserializes it. In the returned pair exactly
 * one side is non-null. A cancelled request is not turned into a problem: its exception passes to
 * the caller, after the buffer has gone back to the pool.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Net.Http.Headers;

namespace Warpline.Server.Api;

/// <summary>Reads a request's JSON body within the size limit, answering every way it can be wrong with a problem.</summary>
public static class JsonBody
{
    /// <summary>The body as <typeparamref name="T"/>, or the problem to answer with.</summary>
    public static async Task<(T? value, IResult? problem)> ReadAsync<T>(HttpContext ctx, JsonTypeInfo<T> info) where T : class
    {
        HttpRequest req = ctx.Request;
        if (!IsJson(req.ContentType))
            return (null, Problems.Of(StatusCodes.Status415UnsupportedMediaType, "Unsupported content type", "The body must be application/json in UTF-8."));
        int max = ServerOptions.MaxBodyBytes;
        // A request without a Content-Length compares as false here, so the byte count below still
        // has to enforce the limit.
        if (req.ContentLength > max) return (null, TooLarge());
        // The one spare byte tells a body of exactly max bytes, which is accepted, from a longer
        // one.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(max + 1);
        try
        {
            int n = 0;
            try
            {
                while (n <= max)
                {
                    // The pool may hand out a larger array than asked for, so the slice, not the
                    // array's length, stops reading at max + 1 bytes. It is never empty while n <=
                    // max, so a read of 0 means the body has ended.
                    int read = await req.Body.ReadAsync(buffer.AsMemory(n, max + 1 - n), ctx.RequestAborted);
                    if (read == 0) break;
                    n += read;
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return (null, TooLarge());
            }
            if (n > max) return (null, TooLarge());
            if (n == 0) return (null, Problems.Of(StatusCodes.Status400BadRequest, "Malformed JSON", "The body is empty; a JSON object is expected."));
            T? value;
            try
            {
                value = JsonSerializer.Deserialize(buffer.AsSpan(0, n), info);
            }
            catch (JsonException e)
            {
                string where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (at {e.Path})";
                return (null, Problems.Of(StatusCodes.Status400BadRequest, "Malformed JSON", $"The body is not a valid JSON object for this request{where}: unknown, repeated or mistyped fields, or broken JSON."));
            }
            // The JSON literal null deserializes without an exception, so it is caught here.
            if (value == null) return (null, Problems.Of(StatusCodes.Status400BadRequest, "Malformed JSON", "The body must be a JSON object."));
            return (value, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static IResult TooLarge()
        => Problems.Of(StatusCodes.Status413PayloadTooLarge, "Body too large", $"A request body may hold at most {ServerOptions.MaxBodyBytes} bytes.");

    /// <summary>
    /// A missing or unparsable header counts as not JSON. The charset may be left out, but if given
    /// it must be utf-8: "application/json; charset=latin1" is refused.
    /// </summary>
    private static bool IsJson(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? mt)) return false;
        if (!mt.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        return !mt.Charset.HasValue || mt.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }
}
