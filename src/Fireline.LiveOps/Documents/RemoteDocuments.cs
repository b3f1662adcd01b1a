using System.Globalization;
using System.Text.Json;

namespace Fireline.LiveOps.Documents;

/// <summary>
/// The two remote documents the game parses: their parameter keys, their first-start values and the shape an
/// operator's edit must keep. Unknown keys are allowed (the game ignores them) and absent keys are allowed (the game
/// leaves them at their defaults), but a known key with the wrong JSON type would be silently dropped by the game's
/// reader, so it is refused here, where a person can still fix it.
/// </summary>
internal static class RemoteDocuments
{
    public const string MonetizationKey = "Ads_Handler_01_Oct_2024";
    public const string ReviewKey = "Rate_Us_V_1";

    public static readonly string[] SeededKeys = { MonetizationKey, ReviewKey };

    private static readonly Shape Banner = Shape.Object(
        ("ad_unit_id", Shape.String),
        ("Banner_Normal_Enabled", Shape.Bool),
        ("Banner_Adaptive_Enabled", Shape.Bool),
        ("Banner_Collapsible_Enabled", Shape.Bool));

    private static readonly Shape Interstitial = Shape.Object(
        ("ad_unit_id", Shape.String),
        ("enabled", Shape.Bool));

    private static readonly Shape TimedInterstitial = Shape.Object(
        ("ad_unit_id", Shape.String),
        ("enabled", Shape.Bool),
        ("next_ad_request_seconds", Shape.Int),
        ("next_ad_impression_seconds", Shape.Int));

    private static readonly Shape Rewarded = Shape.Object(
        ("R_ad_unit_id", Shape.String),
        ("rewarded_normal_enabled", Shape.Bool),
        ("RI_ad_unit_id", Shape.String),
        ("rewarded_interstitial_enabled", Shape.Bool));

    private static readonly Shape Monetization = Shape.Object(
        ("monetization", Shape.Object(
            ("splash_loading_timer", Shape.DecimalText),
            ("admob", Shape.Object(
                ("enabled", Shape.Bool),
                ("mediation_enabled", Shape.Bool),
                ("ads", Shape.Object(
                    ("Banner_Ads", Shape.Object(
                        ("enabled", Shape.Bool),
                        ("Home", Banner),
                        ("GamePlay", Banner),
                        ("Banner_React", Shape.Object(("ad_unit_id", Shape.String), ("Banner_React_Enabled", Shape.Bool))))),
                    ("Interstitial_Ads", Shape.Object(
                        ("show_ads_from_level", Shape.Int),
                        ("enabled", Shape.Bool),
                        ("Interstitial_Ads_Multiple_Id", Shape.Object(
                            ("Splash", Interstitial),
                            ("Level_Complete", Interstitial),
                            ("Level_Selection", Interstitial),
                            ("Pause", Interstitial),
                            ("Start_Button", Interstitial),
                            ("Welcome_Back_Resume", Interstitial),
                            ("Infinty_Mode_Time_Base", TimedInterstitial))))),
                    ("Rewarded_Ads", Shape.Object(
                        ("enabled", Shape.Bool),
                        ("Unlock_All_Guns", Rewarded),
                        ("Unlock_All_Levels", Rewarded),
                        ("Unlock_Everything", Rewarded),
                        ("Remove_Ads", Rewarded),
                        ("Coins", Rewarded))))))))))
        .Requiring("monetization");

    private static readonly Shape Review = Shape.Object(
        ("rateus", Shape.Object(
            ("enabled", Shape.Bool),
            ("ingame_review", Shape.Object(
                ("enabled", Shape.Bool),
                ("level_number", Shape.Int),
                ("stars_count", Shape.Int))))))
        .Requiring("rateus");

    /// <summary>The document shape of a parameter key, or null for a free-form parameter.</summary>
    private static Shape? ShapeOf(string key) => key switch
    {
        MonetizationKey => Monetization,
        ReviewKey => Review,
        _ => null,
    };

    /// <summary>Null when <paramref name="value"/> is acceptable for <paramref name="key"/>, else why not.</summary>
    public static string? Validate(string key, string value)
    {
        var shape = ShapeOf(key);
        if (shape == null) return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(value, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            return $"{key} is not valid JSON: {e.Message}";
        }
        using (doc) return shape.Check(doc.RootElement, key);
    }

    public static string Seed(string key)
    {
        using var stream = typeof(RemoteDocuments).Assembly.GetManifestResourceStream($"Fireline.LiveOps.Seeds.{key}.json")
            ?? throw new InvalidOperationException($"seed document {key} is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private sealed class Shape
    {
        private enum Kind { Object, String, DecimalText, Bool, Int }

        private readonly Kind _kind;
        private readonly (string Name, Shape Shape)[] _fields;
        private string[] _required = Array.Empty<string>();

        private Shape(Kind kind, (string, Shape)[] fields) { _kind = kind; _fields = fields; }

        public static readonly Shape String = new(Kind.String, Array.Empty<(string, Shape)>());
        /// <summary>A string holding a non-negative decimal number ("6", "4.5"): the game parses it as seconds.</summary>
        public static readonly Shape DecimalText = new(Kind.DecimalText, Array.Empty<(string, Shape)>());
        public static readonly Shape Bool = new(Kind.Bool, Array.Empty<(string, Shape)>());
        public static readonly Shape Int = new(Kind.Int, Array.Empty<(string, Shape)>());
        public static Shape Object(params (string, Shape)[] fields) => new(Kind.Object, fields);

        public Shape Requiring(params string[] keys) { _required = keys; return this; }

        public string? Check(JsonElement e, string path)
        {
            switch (_kind)
            {
                case Kind.String:
                    return e.ValueKind == JsonValueKind.String ? null : $"{path} must be a string";
                case Kind.DecimalText:
                    if (e.ValueKind != JsonValueKind.String) return $"{path} must be a string";
                    return double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                           && double.IsFinite(d) && d >= 0
                        ? null
                        : $"{path} must hold a number of seconds, such as \"6\"";
                case Kind.Bool:
                    return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"{path} must be true or false";
                case Kind.Int:
                    return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _) ? null : $"{path} must be a whole number";
            }
            if (e.ValueKind != JsonValueKind.Object) return $"{path} must be a JSON object";
            foreach (string required in _required)
                if (!e.TryGetProperty(required, out _)) return $"{path} needs the key \"{required}\"";
            foreach (var (name, shape) in _fields)
            {
                if (!e.TryGetProperty(name, out var child)) continue;
                string? error = shape.Check(child, path + "." + name);
                if (error != null) return error;
            }
            return null;
        }
    }
}
