namespace Warpline.Server.Api;

/// <summary>The API's error answers: RFC 7807 problem bodies with a fixed <c>reason</c> code where one helps.</summary>
public static class Problems
{
    /// <summary>A problem answer.</summary>
    public static IResult Of(int status, string title, string detail, string? reason = null)
    {
        Dictionary<string, object?>? ext = reason == null ? null : new() { ["reason"] = reason };
        return TypedResults.Problem(detail: detail, statusCode: status, title: title, extensions: ext);
    }

    /// <summary>400 with the messages of each bad field.</summary>
    public static IResult Invalid(Dictionary<string, string[]> errors)
        => TypedResults.ValidationProblem(errors, detail: "The request has fields that are missing or out of range.", title: "Invalid request");

    /// <summary>400 for one bad field.</summary>
    public static IResult Invalid(string field, string message) => Invalid(new Dictionary<string, string[]> { [field] = [message] });

    /// <summary>401 with the challenge a client needs.</summary>
    public static IResult Unauthorized(HttpContext ctx, string detail)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Of(StatusCodes.Status401Unauthorized, "Not signed in", detail);
    }

    /// <summary>404 for a board name that is not one of the boards.</summary>
    public static IResult UnknownBoard(string board)
        => Of(StatusCodes.Status404NotFound, "No such board", $"There is no board '{Clip(board)}'; the boards are {string.Join(", ", Boards.All)}.", "unknown-board");

    /// <summary>Outside text quoted in a message, cut short and stripped of control characters.</summary>
    public static string Clip(string s) => Clip(s, 40);

    /// <summary>Outside text quoted in a message, cut to <paramref name="max"/> characters and stripped of control characters.</summary>
    public static string Clip(string s, int max)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, max + 1));
        foreach (char c in s)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
