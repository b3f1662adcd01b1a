using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>
/// The addresses and the share text the game hands to the desktop: the developer's and the game's store pages,
/// the text SHARE copies, and the privacy policy. Each is a remote-configuration parameter of its own (a plain
/// string), so they can change without a new build; an absent parameter keeps the built-in value, and one that is
/// not usable (a link that is not http or https, an empty or overlong text) keeps it too, with one log line.
/// </summary>
public static class GameLinks
{
    public const string DeveloperPageKey = "store_developer_page_url";
    public const string AppPageKey = "store_app_page_url";
    public const string ShareTextKey = "share_text";
    public const string PrivacyPolicyKey = "privacy_policy_url";
    public const int MaxShareTextLength = 500;

    public static string DeveloperPageUrl { get; private set; } = MenuTexts.DeveloperPageUrl;
    public static string AppPageUrl { get; private set; } = MenuTexts.AppPageUrl;
    public static string ShareText { get; private set; } = MenuTexts.ShareBody;
    /// <summary>Null while no parameter has given one: the splash then opens its own address.</summary>
    public static string? PrivacyPolicyUrl { get; private set; }

    /// <summary>Back to the built-in values (a new run in the same process, tests).</summary>
    public static void Reset()
    {
        DeveloperPageUrl = MenuTexts.DeveloperPageUrl;
        AppPageUrl = MenuTexts.AppPageUrl;
        ShareText = MenuTexts.ShareBody;
        PrivacyPolicyUrl = null;
    }

    /// <summary>Takes the parameters from freshly activated remote configuration.</summary>
    public static void Apply(RemoteConfigService remote)
    {
        DeveloperPageUrl = Link(remote, DeveloperPageKey) ?? DeveloperPageUrl;
        AppPageUrl = Link(remote, AppPageKey) ?? AppPageUrl;
        PrivacyPolicyUrl = Link(remote, PrivacyPolicyKey) ?? PrivacyPolicyUrl;
        var share = remote.GetValue(ShareTextKey);
        if (share.Source != ValueSource.Remote) return;
        string text = share.StringValue.Trim();
        if (text.Length > 0 && text.Length <= MaxShareTextLength) ShareText = text;
        else Debug.LogWarning($"Remote configuration: {ShareTextKey} must hold 1 to {MaxShareTextLength} characters; the share text stays as it was");
    }

    private static string? Link(RemoteConfigService remote, string key)
    {
        var value = remote.GetValue(key);
        if (value.Source != ValueSource.Remote) return null;
        string url = value.StringValue.Trim();
        if (Application.IsWebLink(url)) return url;
        Debug.LogWarning($"Remote configuration: {key} is not an http or https address ('{LogText.Bounded(url)}'); the built-in one stays");
        return null;
    }
}
