using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fireline.LiveOps.Endpoints;

// The JSON answers of the endpoints. Their names come out camel-cased by the web defaults, as the game reads them.
internal sealed record ErrorAnswer(string Error);

internal sealed record RemoteConfigAnswer(Dictionary<string, string> Parameters, string UpdatedAt);

internal sealed record EventsAnswer(int Accepted, int Rejected);

internal sealed record AdFillAnswer(string Id, string Title, string Body, string Color, int Seconds);

internal sealed record AdUnitAnswer(string Unit, bool Fill, int LatencyMs, int? Seconds);

internal sealed record AdUnitsAnswer(List<AdUnitAnswer> Units);

internal sealed record TokenAnswer(string Token);

internal sealed record MessageAnswer(long Id, string From, string Title, string Body);

internal sealed record MessagesAnswer(List<MessageAnswer> Messages);

internal sealed record MessageQueuedAnswer(long Id);

internal sealed record ReadyAnswer(string Status);

/// <summary>
/// The answers' serialisers, generated at build time: a native build has no reflection to make them from at run time.
/// Use <see cref="Answers"/>, not <c>Default</c>.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(RemoteConfigAnswer))]
[JsonSerializable(typeof(EventsAnswer))]
[JsonSerializable(typeof(AdFillAnswer))]
[JsonSerializable(typeof(AdUnitsAnswer))]
[JsonSerializable(typeof(TokenAnswer))]
[JsonSerializable(typeof(MessagesAnswer))]
[JsonSerializable(typeof(MessageQueuedAnswer))]
[JsonSerializable(typeof(ReadyAnswer))]
[JsonSerializable(typeof(HistoryAnswer))]
[JsonSerializable(typeof(RollbackAnswer))]
[JsonSerializable(typeof(AuditAnswer))]
[JsonSerializable(typeof(OperatorsAnswer))]
internal sealed partial class LiveOpsJson : JsonSerializerContext
{
    // The escaping of the framework's own JSON options, which the answers were always written with: only what JSON
    // itself needs is escaped, so accented letters and '<' arrive as they are.
    public static LiveOpsJson Answers { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
