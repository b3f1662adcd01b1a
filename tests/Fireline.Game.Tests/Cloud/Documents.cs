/*
 * Supplies the JSON that cases use as remote configuration: a monetization document, a review
 * document and a helper that derives altered copies of the first. Ad cases name its unit ids
 * literally and rely on which flags are on, so a change here has to be matched in their
 * assertions.
 */
namespace Fireline.Game.Tests.Cloud;

/// <summary>The example documents, as an operator would publish them.</summary>
public static class Documents
{
    /// <summary>
    /// The flags differ on purpose between entries: Pause and Infinty_Mode_Time_Base are off, and
    /// only Unlock_Everything has both rewarded kinds on. The splash timer is text, not a number,
    /// so a value such as "soon" can take its place. Keep the keys as spelled. The closing quotes
    /// set the margin, so the source indentation is not part of the text.
    /// </summary>
    public const string Monetization = """
        {
          "monetization": {
            "splash_loading_timer": "6",
            "admob": {
              "enabled": true,
              "mediation_enabled": true,
              "ads": {
                "Banner_Ads": {
                  "enabled": true,
                  "Home": { "ad_unit_id": "UNIT-BANNER-HOME", "Banner_Normal_Enabled": false, "Banner_Adaptive_Enabled": true, "Banner_Collapsible_Enabled": false },
                  "GamePlay": { "ad_unit_id": "UNIT-BANNER-GAME", "Banner_Normal_Enabled": true, "Banner_Adaptive_Enabled": false, "Banner_Collapsible_Enabled": false },
                  "Banner_React": { "ad_unit_id": "UNIT-BANNER-RECT", "Banner_React_Enabled": true }
                },
                "Interstitial_Ads": {
                  "show_ads_from_level": 2,
                  "enabled": true,
                  "Interstitial_Ads_Multiple_Id": {
                    "Splash": { "ad_unit_id": "UNIT-INTER-1", "enabled": true },
                    "Level_Complete": { "ad_unit_id": "UNIT-INTER-2", "enabled": true },
                    "Level_Selection": { "ad_unit_id": "UNIT-INTER-3", "enabled": true },
                    "Pause": { "ad_unit_id": "UNIT-INTER-4", "enabled": false },
                    "Start_Button": { "ad_unit_id": "UNIT-INTER-5", "enabled": true },
                    "Welcome_Back_Resume": { "ad_unit_id": "UNIT-INTER-6", "enabled": true },
                    "Infinty_Mode_Time_Base": { "ad_unit_id": "UNIT-INTER-7", "enabled": false, "next_ad_request_seconds": 30, "next_ad_impression_seconds": 60 }
                  }
                },
                "Rewarded_Ads": {
                  "enabled": true,
                  "Unlock_All_Guns": { "R_ad_unit_id": "UNIT-REW-1", "rewarded_normal_enabled": true, "RI_ad_unit_id": "UNIT-RI-1", "rewarded_interstitial_enabled": false },
                  "Unlock_All_Levels": { "R_ad_unit_id": "UNIT-REW-2", "rewarded_normal_enabled": true, "RI_ad_unit_id": "UNIT-RI-2", "rewarded_interstitial_enabled": false },
                  "Unlock_Everything": { "R_ad_unit_id": "UNIT-REW-3", "rewarded_normal_enabled": true, "RI_ad_unit_id": "UNIT-RI-3", "rewarded_interstitial_enabled": true },
                  "Remove_Ads": { "R_ad_unit_id": "UNIT-REW-4", "rewarded_normal_enabled": true, "RI_ad_unit_id": "UNIT-RI-4", "rewarded_interstitial_enabled": false },
                  "Coins": { "R_ad_unit_id": "UNIT-REW-5", "rewarded_normal_enabled": true, "RI_ad_unit_id": "UNIT-RI-5", "rewarded_interstitial_enabled": false }
                }
              }
            }
          }
        }
        """;

    /// <summary>
    /// Here the level and the star count are JSON numbers, unlike the splash timer above.
    /// </summary>
    public const string Review = """{ "rateus": { "enabled": true, "ingame_review": { "enabled": true, "level_number": 3, "stars_count": 4 } } }""";

    /// <summary>The monetization document with one piece of text replaced (a quick way to a near-miss document).</summary>
    public static string MonetizationWith(string find, string replace)
    {
        // Replace returns the text unchanged when nothing matches, so a mistyped search would
        // quietly test the intact document. The match is case-sensitive.
        if (!Monetization.Contains(find, StringComparison.Ordinal)) throw new ArgumentException($"'{find}' is not in the example");
        // Every occurrence is replaced: "UNIT-REW-1" changes one place, but "enabled": true
        // changes many, so pass enough surrounding text to single out the entry.
        return Monetization.Replace(find, replace, StringComparison.Ordinal);
    }
}
