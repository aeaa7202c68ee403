using System.Text.Json.Serialization;

namespace Warpline.Server.Api;

/// <summary>
/// The API's JSON, generated at build time: camelCase names, unknown and duplicate members refused, numbers only as
/// numbers.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    NumberHandling = JsonNumberHandling.Strict,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(CreatePlayerRequest))]
[JsonSerializable(typeof(CreatePlayerResponse))]
[JsonSerializable(typeof(CreateRunRequest))]
[JsonSerializable(typeof(CreateRunResponse))]
[JsonSerializable(typeof(SubmitScoreRequest))]
[JsonSerializable(typeof(SubmitScoreResponse))]
[JsonSerializable(typeof(SubmitPendingResponse))]
[JsonSerializable(typeof(ReplayReceiptDto))]
[JsonSerializable(typeof(RunStatusDto))]
[JsonSerializable(typeof(GameVersionsDto))]
[JsonSerializable(typeof(BoardPageDto))]
[JsonSerializable(typeof(StandingDto))]
[JsonSerializable(typeof(PlayerSearchDto))]
[JsonSerializable(typeof(HealthDto))]
[JsonSerializable(typeof(Dictionary<string, string[]>))]
public sealed partial class ApiJsonContext : JsonSerializerContext;
