using System.Text.Json.Serialization;

namespace Warpline.Online;

/// <summary>
/// The client's own files (the account, the queue), generated at build time: every member written, nulls included,
/// and every member required when read back, so a file cut short or edited by hand is noticed rather than half
/// believed.
/// </summary>
[JsonSourceGenerationOptions(
    NumberHandling = JsonNumberHandling.Strict,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    WriteIndented = true,
    MaxDepth = 16)]
[JsonSerializable(typeof(AccountFile))]
[JsonSerializable(typeof(QueueFile))]
internal sealed partial class StoreJsonContext : JsonSerializerContext;
