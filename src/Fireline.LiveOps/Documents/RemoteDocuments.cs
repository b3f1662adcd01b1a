/*
 * Checks an operator's edit of a parameter value against a tree of expected JSON types, and
 * supplies the text a parameter starts with. Validate picks the tree by key, parses the value and
 * hands the root to Shape.Check, which recurses along the tree rather than the document, so keys
 * the tree does not name are passed over. The trees are static and unchanged once built, so calls
 * share no mutable state. Null means acceptable; otherwise the answer is one sentence naming the
 * first path that failed. Seed stands apart: it reads an embedded resource and does not run it
 * through Validate.
 */
using System.Globalization;
using System.Text.Json;

namespace Fireline.LiveOps.Documents;

/// <summary>
/// The two remote documents the game parses: their parameter keys, their first-start values and the shape an
/// operator's edit must keep. Unknown keys are allowed (the game ignores them) and absent keys are allowed (the game
/// leaves them at their defaults), but a known key with the wrong JSON type, or a number the game acts on outside its
/// range, would be refused by the game's reader, so it is refused here, where a person can still fix it. The ranges
/// are the game's; numbers the game only carries need only be whole numbers.
/// </summary>
internal static class RemoteDocuments
{
    public const string MonetizationKey = "Ads_Handler_01_Oct_2024";
    public const string ReviewKey = "Rate_Us_V_1";

    public static readonly string[] SeededKeys = { MonetizationKey, ReviewKey };

    /// <summary>
    /// Inclusive bound of splash_loading_timer: "30" passes, "30.5" is refused.
    /// </summary>
    public const double MaxSplashSeconds = 30;
    public const int MaxLevel = 1000;

    /// <summary>
    /// Declared above Monetization because static fields initialise in textual order; moved below
    /// it, this would still be null when that tree captures it. The same holds for the other ad
    /// shapes.
    /// </summary>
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
        ("next_ad_request_seconds", Shape.WholeNumber),
        ("next_ad_impression_seconds", Shape.WholeNumber));

    private static readonly Shape Rewarded = Shape.Object(
        ("R_ad_unit_id", Shape.String),
        ("rewarded_normal_enabled", Shape.Bool),
        ("RI_ad_unit_id", Shape.String),
        ("rewarded_interstitial_enabled", Shape.Bool));

    /// <summary>
    /// Only the outer key is required. {"monetization": {}} passes, while {} is refused, as is a
    /// known key set to null, since null matches none of the kinds.
    /// </summary>
    private static readonly Shape Monetization = Shape.Object(
        ("monetization", Shape.Object(
            ("splash_loading_timer", Shape.Seconds(MaxSplashSeconds)),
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
                        // Any level below 1 means no gate.
                        ("show_ads_from_level", Shape.AtMost(MaxLevel)),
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
                ("level_number", Shape.WholeNumber),
                ("stars_count", Shape.WholeNumber))))))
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
        // A key with no shape takes any text, even text that is not JSON.
        if (shape == null) return null;
        JsonDocument doc;
        try
        {
            // Nesting past 32 levels makes Parse throw, so it is reported through the same catch
            // as malformed JSON.
            doc = JsonDocument.Parse(value, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            return $"{key} is not valid JSON: {e.Message}";
        }
        using (doc)
        {
            // Must run before Check, whose GetString call throws on text that cannot be decoded,
            // such as a lone surrogate escape.
            if (Endpoints.RequestBodies.UndecodableAt(doc.RootElement, key) is { } at)
                return $"{at} holds text that is not valid Unicode";
            // The key starts the path, so a message reads like "Rate_Us_V_1.rateus.enabled must be
            // true or false".
            return shape.Check(doc.RootElement, key);
        }
    }

    public static string Seed(string key)
    {
        // The resource name is built from the key, so renaming a key constant means renaming its
        // seed file too; otherwise the stream is null and this throws.
        using var stream = typeof(RemoteDocuments).Assembly.GetManifestResourceStream($"Fireline.LiveOps.Seeds.{key}.json")
            ?? throw new InvalidOperationException($"seed document {key} is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// One node of the expected tree: a kind, plus child shapes for an object or a range for a
    /// number. One instance may sit under several parents, as Banner does under Home and GamePlay.
    /// </summary>
    private sealed class Shape
    {
        /// <summary>
        /// DecimalText is a JSON string whose content is checked as a number; Int is a real JSON
        /// number.
        /// </summary>
        private enum Kind { Object, String, DecimalText, Bool, Int }

        private readonly Kind _kind;
        private readonly (string Name, Shape Shape)[] _fields;
        /// <summary>
        /// Inclusive, and read only for DecimalText and Int; the other kinds leave both at 0.
        /// </summary>
        private readonly double _min, _max;
        private string[] _required = Array.Empty<string>();

        private Shape(Kind kind, (string, Shape)[] fields, double min = 0, double max = 0)
        {
            _kind = kind;
            _fields = fields;
            _min = min;
            _max = max;
        }

        public static readonly Shape String = new(Kind.String, Array.Empty<(string, Shape)>());
        public static readonly Shape Bool = new(Kind.Bool, Array.Empty<(string, Shape)>());
        /// <summary>A string holding a decimal number of seconds from 0 to <paramref name="max"/> ("6", "4.5").</summary>
        public static Shape Seconds(double max) => new(Kind.DecimalText, Array.Empty<(string, Shape)>(), 0, max);
        /// <summary>A JSON number that the game reads as a 32-bit integer, of any value.</summary>
        public static readonly Shape WholeNumber = new(Kind.Int, Array.Empty<(string, Shape)>(), int.MinValue, int.MaxValue);
        /// <summary>
        /// Leaves the lower end at int.MinValue, which InRange also takes as the sign that there is
        /// no lower bound to mention.
        /// </summary>
        public static Shape AtMost(int max) => new(Kind.Int, Array.Empty<(string, Shape)>(), int.MinValue, max);
        public static Shape Object(params (string, Shape)[] fields) => new(Kind.Object, fields);

        /// <summary>
        /// Changes this instance and returns it, so call it only on a freshly built shape: on a
        /// shared one the keys would become required everywhere it is used.
        /// </summary>
        public Shape Requiring(params string[] keys) { _required = keys; return this; }

        /// <summary>
        /// The wording follows the lower bound: with AtMost(1000), 1001 gives "must be at most
        /// 1000" and -5 passes; with Seconds(30), "31" gives "must be from 0 to 30".
        /// </summary>
        private string? InRange(double value, string path) =>
            value >= _min && value <= _max ? null
            : _min <= int.MinValue ? string.Format(CultureInfo.InvariantCulture, "{0} must be at most {1}", path, _max)
            : string.Format(CultureInfo.InvariantCulture, "{0} must be from {1} to {2}", path, _min, _max);

        /// <summary>
        /// Returns at the first failure, in the order the fields were declared, so an operator sees
        /// one problem at a time.
        /// </summary>
        public string? Check(JsonElement e, string path)
        {
            switch (_kind)
            {
                case Kind.String:
                    return e.ValueKind == JsonValueKind.String ? null : $"{path} must be a string";
                case Kind.DecimalText:
                    if (e.ValueKind != JsonValueKind.String) return $"{path} must be a string";
                    // The invariant culture keeps "4.5" meaning the same on any machine.
                    // NumberStyles.Float also takes an exponent, so "1e1" is 10. NaN is caught
                    // here to get the clearer message; an infinity parses and is then refused by
                    // the range.
                    if (!double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || double.IsNaN(d))
                        return $"{path} must hold a number of seconds, such as \"6\"";
                    return InRange(d, path);
                case Kind.Bool:
                    return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"{path} must be true or false";
                case Kind.Int:
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. It returns false for 2.5 and for 3000000000, so both are reported as
                    // not whole numbers.
                    return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? InRange(i, path) : $"{path} must be a whole number";
            }
            // Only Kind.Object gets this far; each other kind returned inside the switch.
            if (e.ValueKind != JsonValueKind.Object) return $"{path} must be a JSON object";
            foreach (string required in _required)
                if (!e.TryGetProperty(required, out _)) return $"{path} needs the key \"{required}\"";
            foreach (var (name, shape) in _fields)
            {
                // An absent key is accepted. When a key is repeated, TryGetProperty gives the last
                // one, and that is the value checked.
                if (!e.TryGetProperty(name, out var child)) continue;
                string? error = shape.Check(child, path + "." + name);
                if (error != null) return error;
            }
            return null;
        }
    }
}
