namespace Warpline.Online;

/// <summary>The outcome of one request: the checked value, or what went wrong in a few plain words.</summary>
internal readonly record struct ApiAnswer<T>(AnswerKind kind, int status, T? value, string? reason, string? detail, TimeSpan? retryAfter) where T : class
{
    public bool ok => kind == AnswerKind.Ok && value != null;

    public static ApiAnswer<T> Of(T value, int status) => new(AnswerKind.Ok, status, value, null, null, null);

    public static ApiAnswer<T> Fail(AnswerKind kind, int status, string detail, string? reason = null, TimeSpan? retryAfter = null)
        => new(kind, status, null, reason, detail, retryAfter);

    public ApiAnswer<TOther> As<TOther>() where TOther : class => new(kind, status, null, reason, detail, retryAfter);
}
