using System.Text.Json.Serialization;

namespace Fireline.Services;

// The files the services keep and the bodies they send, key for key as earlier versions wrote them.
internal sealed record ConsentFile(
    [property: JsonPropertyName("answer")] string Answer,
    [property: JsonPropertyName("personalisedAds")] bool PersonalisedAds,
    [property: JsonPropertyName("measurement")] bool Measurement,
    [property: JsonPropertyName("answeredAt")] string AnsweredAt);

internal sealed record MessagingCursorFile(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("after")] long After);

internal sealed record GrantsFile(
    [property: JsonPropertyName("granted")] string[] Granted,
    [property: JsonPropertyName("refused")] Dictionary<string, int> Refused);

internal sealed record TokenRequest([property: JsonPropertyName("installId")] string InstallId);

/// <summary>
/// Their serialisers, generated at build time: a native build has no reflection to make them from at run time.
/// </summary>
[JsonSerializable(typeof(ConsentFile))]
[JsonSerializable(typeof(MessagingCursorFile))]
[JsonSerializable(typeof(GrantsFile))]
[JsonSerializable(typeof(TokenRequest))]
internal sealed partial class ServicesJson : JsonSerializerContext;
