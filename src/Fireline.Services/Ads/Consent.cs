using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Ads;

public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

public enum DebugGeography { Disabled, EEA, NotEEA }

/// <summary>How the player answered the consent form.</summary>
public enum ConsentAnswer { Consent, DoNotConsent, Custom }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }
    /// <summary>Devices on which <see cref="DebugGeography"/> applies (see <see cref="ConsentInformation.DeviceHashedId"/>).</summary>
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

public sealed class FormError : AdError
{
    public FormError(int code, string message) : base(code, message) { }
    public int ErrorCode => Code;
}

/// <summary>
/// The consent information service. The player's answer is kept by the SDK in its own file in the data folder
/// (<see cref="FileName"/>), not in the game's saved progress. Where consent is asked for is set by
/// <see cref="GeographyVariable"/>: "eea" (the default) asks, "other" does not. Before the first
/// <see cref="Update"/> of a run the status is <see cref="ConsentStatus.Unknown"/>.
/// </summary>
public static class ConsentInformation
{
    public const string GeographyVariable = "FIRELINE_CONSENT_GEOGRAPHY";
    public const string FileName = "ads-consent.json";

    private static readonly object Gate = new();
    private static ConsentStatus _status;
    private static bool _updated;
    private static StoredConsent? _stored;

    public static ConsentStatus ConsentStatus { get { lock (Gate) return _status; } }

    /// <summary>Ads may be requested: consent is obtained or not needed here.</summary>
    public static bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>A form exists for this player (after an update, where consent is asked for).</summary>
    public static bool IsConsentFormAvailable() => ConsentStatus is ConsentStatus.Required or ConsentStatus.Obtained;

    internal static bool Updated { get { lock (Gate) return _updated; } }

    /// <summary>The stored answer, or null when the player has not answered.</summary>
    public static ConsentAnswer? Answer { get { lock (Gate) return _stored?.Answer; } }

    /// <summary>Whether the stored answer allows personalised ads.</summary>
    public static bool PersonalisedAdsAllowed { get { lock (Gate) return _stored?.PersonalisedAds ?? false; } }

    /// <summary>The id to list in <see cref="ConsentDebugSettings.TestDeviceHashedIds"/> for this install.</summary>
    public static string? DeviceHashedId
    {
        get
        {
            var folder = AdsRuntime.Settings?.DataFolder;
            if (folder == null) return null;
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(DataFiles.LoadInstallId(folder)));
            return Convert.ToHexString(hash, 0, 16);
        }
    }

    /// <summary>
    /// Reads the stored answer and where the player is, on a worker; <paramref name="onUpdated"/> gets null, or the
    /// error (no data folder), on a worker or the main thread (see <see cref="MobileAds"/>).
    /// </summary>
    public static void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        AdsRuntime.CaptureMainThread();
        _ = Task.Run(() =>
        {
            var error = UpdateNow(request ?? new ConsentRequestParameters());
            AdsRuntime.Report(() => onUpdated(error));
        });
    }

    private static FormError? UpdateNow(ConsentRequestParameters request)
    {
        string? folder = AdsRuntime.Settings?.DataFolder;
        if (folder == null)
        {
            const string why = "No data folder is set, so consent cannot be kept.";
            Debug.LogWarning("Ads SDK: consent information update failed: " + why);
            return new FormError(1, why);
        }
        var stored = ConsentStore.Load(folder);
        bool asks = AsksForConsent(request);
        lock (Gate)
        {
            _stored = stored;
            _status = !asks ? ConsentStatus.NotRequired : stored != null ? ConsentStatus.Obtained : ConsentStatus.Required;
            _updated = true;
        }
        return null;
    }

    private static bool AsksForConsent(ConsentRequestParameters request)
    {
        var debug = request.ConsentDebugSettings;
        // The debug geography is for registered test devices only, as on a real device.
        if (debug is { DebugGeography: not DebugGeography.Disabled } && debug.TestDeviceHashedIds.Count > 0
            && DeviceHashedId is string id && debug.TestDeviceHashedIds.Contains(id))
            return debug.DebugGeography == DebugGeography.EEA;
        string? geography = Environment.GetEnvironmentVariable(GeographyVariable)?.Trim();
        if (string.IsNullOrEmpty(geography) || geography.Equals("eea", StringComparison.OrdinalIgnoreCase)) return true;
        if (geography.Equals("other", StringComparison.OrdinalIgnoreCase)) return false;
        Debug.LogWarning($"Ads SDK: {GeographyVariable} is '{LogText.Bounded(geography)}', not 'eea' or 'other'; consent is asked for");
        return true;
    }

    /// <summary>Forgets the answer (its file too): the next update asks again.</summary>
    public static void Reset()
    {
        string? folder = AdsRuntime.Settings?.DataFolder;
        if (folder != null) ConsentStore.Delete(folder);
        lock (Gate)
        {
            _stored = null;
            _status = ConsentStatus.Unknown;
            _updated = false;
        }
    }

    internal static void Record(ConsentAnswer answer, bool personalisedAds, bool measurement)
    {
        var stored = new StoredConsent(answer, personalisedAds, measurement, DateTime.UtcNow);
        string? folder = AdsRuntime.Settings?.DataFolder;
        if (folder != null) ConsentStore.Save(folder, stored);
        else Debug.LogWarning("Ads SDK: no data folder is set; the consent answer is kept for this run only");
        lock (Gate)
        {
            _stored = stored;
            if (_status != ConsentStatus.NotRequired) _status = ConsentStatus.Obtained;
        }
        Debug.Log($"Ads SDK: consent answered: {ConsentStore.AnswerName(answer)}");
    }

    internal static void ResetState()
    {
        lock (Gate)
        {
            _stored = null;
            _status = ConsentStatus.Unknown;
            _updated = false;
        }
    }
}

internal sealed record StoredConsent(ConsentAnswer Answer, bool PersonalisedAds, bool Measurement, DateTime AnsweredAt);

/// <summary>The SDK's consent file: written whole by temp file and rename; a file that cannot be read is kept aside.</summary>
internal static class ConsentStore
{
    public static string PathIn(string folder) => Path.Combine(folder, ConsentInformation.FileName);

    public static string AnswerName(ConsentAnswer a) => a switch
    {
        ConsentAnswer.Consent => "consent",
        ConsentAnswer.DoNotConsent => "do_not_consent",
        _ => "custom",
    };

    public static StoredConsent? Load(string folder)
    {
        string path = PathIn(folder);
        try
        {
            if (!File.Exists(path)) return null;
            var stored = Parse(File.ReadAllBytes(path));
            if (stored != null) return stored;
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(path, aside, overwrite: true);
            Debug.LogWarning($"Ads SDK: {path} is not a consent record; kept aside as {aside}, consent is asked again");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ads SDK: cannot read {path}: {e.Message}");
            return null;
        }
    }

    private static StoredConsent? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("answer", out var a) || a.ValueKind != JsonValueKind.String)
                return null;
            ConsentAnswer? answer = a.GetString() switch
            {
                "consent" => ConsentAnswer.Consent,
                "do_not_consent" => ConsentAnswer.DoNotConsent,
                "custom" => ConsentAnswer.Custom,
                _ => null,
            };
            if (answer == null) return null;
            bool personalised = root.TryGetProperty("personalisedAds", out var p) && p.ValueKind == JsonValueKind.True;
            bool measurement = root.TryGetProperty("measurement", out var m) && m.ValueKind == JsonValueKind.True;
            var at = root.TryGetProperty("answeredAt", out var t) && t.TryGetDateTime(out var when) ? when : DateTime.UnixEpoch;
            return new StoredConsent(answer.Value, personalised, measurement, at);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void Save(string folder, StoredConsent c)
    {
        string path = PathIn(folder);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new ConsentFile(AnswerName(c.Answer), c.PersonalisedAds, c.Measurement, c.AnsweredAt.ToString("O"));
            string json = JsonSerializer.Serialize(file, ServicesJson.Default.ConsentFile);
            DataFiles.WriteAtomic(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ads SDK: cannot keep the consent answer in {path}: {e.Message}");
        }
    }

    public static void Delete(string folder)
    {
        try { File.Delete(PathIn(folder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ads SDK: cannot remove {PathIn(folder)}: {e.Message}");
        }
    }
}

/// <summary>
/// The consent form, drawn by the SDK over everything. <see cref="AutoAnswer"/> lets the host's autopilot answer
/// every form the moment it is shown.
/// </summary>
public sealed class ConsentForm
{
    private static ConsentAnswer? _autoAnswer;
    private static string _privacyPolicyUrl = "";
    private static readonly object Gate = new();

    private ConsentForm() { }

    public static ConsentAnswer? AutoAnswer
    {
        get { lock (Gate) return _autoAnswer; }
        set { lock (Gate) _autoAnswer = value; }
    }

    /// <summary>
    /// The publisher's privacy policy, linked from the form's first page (as the SDK's form links the one set up
    /// for the app); no link while it is not a web address.
    /// </summary>
    public static string PrivacyPolicyUrl
    {
        get { lock (Gate) return _privacyPolicyUrl; }
        set { lock (Gate) _privacyPolicyUrl = value ?? ""; }
    }

    /// <summary>Gets the form for this player (after <see cref="ConsentInformation.Update"/>, where consent is asked for).</summary>
    public static void Load(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = !ConsentInformation.Updated ? new FormError(2, "Consent information has not been updated yet.")
            : !ConsentInformation.IsConsentFormAvailable() ? new FormError(3, "No consent form is needed for this player.")
            : null;
        if (error != null) Debug.LogWarning("Ads SDK: consent form not loaded: " + error.Message);
        var form = error == null ? new ConsentForm() : null;
        AdsRuntime.Report(() => onLoaded(form, error));
    }

    /// <summary>Shows the form; <paramref name="onDismissed"/> gets null once the player has answered.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        AdsRuntime.CaptureMainThread();
        AdsRuntime.RunOnMain(() => Present(onDismissed));
    }

    /// <summary>Shows the form only when consent is required and not yet given; otherwise reports at once.</summary>
    public static void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (!ConsentInformation.Updated)
        {
            var error = new FormError(2, "Consent information has not been updated yet.");
            Debug.LogWarning("Ads SDK: consent form not shown: " + error.Message);
            AdsRuntime.Report(() => onDismissed(error));
            return;
        }
        if (ConsentInformation.ConsentStatus != ConsentStatus.Required)
        {
            AdsRuntime.Report(() => onDismissed(null));
            return;
        }
        new ConsentForm().Show(onDismissed);
    }

    /// <summary>The form again, for a settings button: the player may change the answer.</summary>
    public static void ShowPrivacyOptionsForm(Action<FormError?> onDismissed) => new ConsentForm().Show(onDismissed);

    private static void Present(Action<FormError?> onDismissed)
    {
        if (AdsOverlay.CurrentConsentForm.IsAlive())
        {
            var busy = new FormError(4, "The consent form is already on screen.");
            AdsRuntime.Report(() => onDismissed(busy));
            return;
        }
        if (AutoAnswer is ConsentAnswer auto)
        {
            ConsentInformation.Record(auto, auto == ConsentAnswer.Consent, auto != ConsentAnswer.DoNotConsent);
            AdsRuntime.Report(() => onDismissed(null));
            return;
        }
        AdsOverlay.ShowConsentForm((answer, personalised, measurement) =>
        {
            ConsentInformation.Record(answer, personalised, measurement);
            AdsRuntime.Report(() => onDismissed(null));
        });
    }
}
