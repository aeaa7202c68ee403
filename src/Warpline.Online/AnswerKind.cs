namespace Warpline.Online;

/// <summary>What became of one request, as far as what to do next goes.</summary>
internal enum AnswerKind
{
    /// <summary>The answer the request was for, read and checked.</summary>
    Ok,

    /// <summary>A 4xx refusal with a problem body (its reason in <see cref="ApiAnswer{T}.reason"/>): final, sending again changes nothing.</summary>
    Refused,

    /// <summary>401: the server does not know the token.</summary>
    Unauthorized,

    /// <summary>429, or 503 with Retry-After: the server asks for a pause.</summary>
    Busy,

    /// <summary>No answer: no connection, a timeout, a broken stream, a 5xx.</summary>
    Unreachable,

    /// <summary>An answer that does not hold up: not the API's JSON, too long, out of range, an unexpected status.</summary>
    Garbage,

    /// <summary>Taken, the verdict to come later (a score waiting for its replay to be verified).</summary>
    Pending,
}
