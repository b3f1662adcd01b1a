using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>
/// Fetches the two remote documents once per run, activates them, parses them and hands them to the ads root.
/// A value that is absent, empty or not a valid document leaves everything as it was: one log line names the
/// parameter, <see cref="fetched"/> stays false and the documents already in use stay in use.
/// </summary>
public sealed class RemoteConfig : Behaviour
{
    /// <summary>The last parsed monetization document (null until one parses).</summary>
    public RootConfig? configData;
    public RootReview? reviewData;
    /// <summary>False until a fetch has been activated and parsed; never reset.</summary>
    public bool fetched;

    /// <summary>Starts one fetch and activation cycle; the task ends when its main-thread continuation has run.</summary>
    public Task CheckRemoteConfigValues()
    {
        Debug.Log(CloudTexts.FetchingData);
        var services = FirelineServices.Current;
        if (services == null)
        {
            LogUnsuccessful(LastFetchStatus.Failure);
            return Task.CompletedTask;
        }
        // A cache expiration of zero always asks the server.
        return CloudCalls.ContinueOnMainThread(services.RemoteConfig.FetchAsync(TimeSpan.Zero), FetchComplete);
    }

    /// <summary>For scene events: fetches unless a document has already been applied.</summary>
    public void StartFetching()
    {
        if (!fetched) CheckRemoteConfigValues();
    }

    /// <summary>Continuation of the fetch, on the main thread.</summary>
    public void FetchComplete(Task fetchTask)
    {
        if (!fetchTask.IsCompleted)
        {
            Debug.LogError(CloudTexts.RetrievalNotFinished);
            return;
        }
        if (fetchTask.IsFaulted)
        {
            // The SDK reports failures in its status, not as a faulted task; one that faults anyway is read here so
            // that it ends as a failed fetch, never as an exception nobody looks at.
            Debug.LogWarning("Remote configuration: the fetch failed: " + fetchTask.Exception!.GetBaseException().Message);
            LogUnsuccessful(LastFetchStatus.Failure);
            return;
        }
        var remote = FirelineServices.Current?.RemoteConfig;
        var info = remote?.Info;
        if (remote == null || info == null || info.LastFetchStatus != LastFetchStatus.Success)
        {
            LogUnsuccessful(info?.LastFetchStatus ?? LastFetchStatus.Failure);
            return;
        }
        // The activation's own result (false when nothing was new) is not looked at.
        CloudCalls.ContinueOnMainThread(remote.ActivateAsync(), _ => Apply(remote, info));
    }

    private void Apply(RemoteConfigService remote, ConfigInfo info)
    {
        try
        {
            ApplyActivated(remote, info);
        }
        catch (Exception e)
        {
            // A fault while the documents are handed over must not escape as a faulted continuation: it is one line,
            // and whatever had not been applied yet stays as it was.
            Debug.LogError($"Remote configuration: the documents could not be applied ({e.GetType().Name}: {LogText.Bounded(e.Message)}); the documents in use are kept");
        }
    }

    private void ApplyActivated(RemoteConfigService remote, ConfigInfo info)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, CloudTexts.RemoteDataLoadedFormat, info.FetchTime));
        // The links stand apart from the two documents: a broken document does not keep the addresses from updating.
        GameLinks.Apply(remote);
        string adsText = remote.GetValue(CloudTexts.MonetizationKey).StringValue;
        string reviewText = remote.GetValue(CloudTexts.ReviewKey).StringValue;
        var config = Parse(CloudTexts.MonetizationKey, adsText, RemoteDocumentsJson.Default.RootConfig);
        var review = Parse(CloudTexts.ReviewKey, reviewText, RemoteDocumentsJson.Default.RootReview);
        if (config == null || review == null) return;

        configData = config;
        reviewData = review;
        var root = AdsManager.Instance;
        if (root.IsAlive()) root!.UpdateRemote(config, review);
        else Debug.LogWarning("Remote configuration: there is no ads root to take the documents");
        fetched = true;
        var bootstrap = root.IsAlive() && root!.firebaseInitialize != null ? root.firebaseInitialize : FirebaseInitialize.Instance;
        if (bootstrap != null) bootstrap.initialized = true;
    }

    private static void LogUnsuccessful(LastFetchStatus status) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, CloudTexts.UnsuccessfulFormat,
            CloudTexts.FetchCompleteName, CloudTexts.LastFetchStatusName, status));

    // ---------------- parsing ----------------

    /// <summary>The monetization document in <paramref name="text"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static RootConfig? ParseConfig(string? text, out string? problem) =>
        TryParse(text, RemoteDocumentsJson.Default.RootConfig, out problem);

    public static RootReview? ParseReview(string? text, out string? problem) =>
        TryParse(text, RemoteDocumentsJson.Default.RootReview, out problem);

    /// <summary>Parses one parameter's value; a failure is one log line naming the parameter.</summary>
    private static T? Parse<T>(string key, string? text, JsonTypeInfo<T> type) where T : class
    {
        var doc = TryParse(text, type, out string? problem);
        if (doc == null) Debug.LogError($"Remote configuration: {key} {problem}; the documents in use are kept");
        return doc;
    }

    private static T? TryParse<T>(string? text, JsonTypeInfo<T> type, out string? problem) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "is absent or empty";
            return null;
        }
        try
        {
            if (HoldsUndecodableText(text))
            {
                problem = "is not a valid document: it holds text that is not valid Unicode (a lone surrogate)";
                return null;
            }
            var doc = JsonSerializer.Deserialize(text, type);
            problem = doc switch
            {
                null => "is not a valid document: it is null",
                RootConfig config => DocumentRanges.Check(config) is { } range ? "is not a valid document: " + range : null,
                _ => null,
            };
            return problem == null ? doc : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            // ArgumentException: text that is not valid UTF-16 (a lone surrogate from a "\ud800" escape upstream).
            problem = "is not a valid document: " + LogText.Bounded(e.Message);
            return null;
        }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// True when the text, or a string in it once its escapes are decoded ("\ud800"), is not valid UTF-16. The
    /// reader would hand such a string on as an ad unit id, and it would break the first request that carries it.
    /// </summary>
    private static bool HoldsUndecodableText(string text)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
            using var doc = JsonDocument.Parse(text);
            EncodeEveryString(doc.RootElement);
            return false;
        }
        catch (Exception e) when (e is System.Text.EncoderFallbackException or ArgumentException or InvalidOperationException)
        {
            return true;
        }
        catch (JsonException)
        {
            return false; // not JSON at all: the reader says so with its own reason
        }
    }

    /// <summary>Encodes every string and name of the tree strictly; throws at the first that cannot be.</summary>
    private static void EncodeEveryString(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                StrictUtf8.GetByteCount(e.GetString()!);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    StrictUtf8.GetByteCount(p.Name);
                    EncodeEveryString(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) EncodeEveryString(item);
                break;
        }
    }
}

/// <summary>
/// The documents' reader: public fields by their exact (case-sensitive) names, unknown keys skipped, strict
/// types (a number in a text field or text in a number field makes the document invalid), no null where the
/// class has no room for one, no comments or trailing commas.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, RespectNullableAnnotations = true, MaxDepth = 64)]
[JsonSerializable(typeof(RootConfig))]
[JsonSerializable(typeof(RootReview))]
internal sealed partial class RemoteDocumentsJson : JsonSerializerContext;
