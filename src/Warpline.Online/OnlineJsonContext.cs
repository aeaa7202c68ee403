using System.Text.Json.Serialization;
using Warpline.Contracts.Api;

namespace Warpline.Online;

/// <summary>
/// The client's JSON, generated at build time, over the very types the server uses: camelCase, numbers only as
/// numbers, no repeated members, and every member the types call for present and of its kind (a missing or null
/// one fails the read). Members the client does not know are passed over, so a newer server can add some. Members
/// without a value are left out of requests, so a server that does not know an optional one is not sent it.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.Strict,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    MaxDepth = 16)]
[JsonSerializable(typeof(CreatePlayerRequest))]
[JsonSerializable(typeof(CreatePlayerResponse))]
[JsonSerializable(typeof(CreateRunRequest))]
[JsonSerializable(typeof(CreateRunResponse))]
[JsonSerializable(typeof(SubmitScoreRequest))]
[JsonSerializable(typeof(SubmitScoreResponse))]
[JsonSerializable(typeof(BoardPageDto))]
[JsonSerializable(typeof(StandingDto))]
[JsonSerializable(typeof(HealthDto))]
[JsonSerializable(typeof(SubmitPendingResponse))]
[JsonSerializable(typeof(ReplayReceiptDto))]
[JsonSerializable(typeof(RunStatusDto))]
internal sealed partial class OnlineJsonContext : JsonSerializerContext;
