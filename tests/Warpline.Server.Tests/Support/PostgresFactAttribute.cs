namespace Warpline.Server.Tests.Support;

/// <summary>A test against a real PostgreSQL: skipped with the reason when none can be had, unless CI requires one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestPostgres.Required && TestPostgres.Unavailable is { } why) Skip = why;
    }
}
