namespace Warpline.Contracts.Api;

/// <summary>Answer of <c>GET /v1/health</c>.</summary>
/// <param name="Status">"ok".</param>
/// <param name="Store">"sqlite" or "postgres".</param>
/// <param name="SchemaVersion">The schema version in the database.</param>
public sealed record HealthDto(string Status, string Store, int SchemaVersion);
