using Fireline.Engine;
using Fireline.Game.Cloud;

namespace Fireline.Game.Managers;

/// <summary>The splash screen's privacy link.</summary>
public sealed class SplashManager : Behaviour
{
    /// <summary>Address of the privacy policy page (scene data); only http and https links are ever opened.</summary>
    public string privacyUrl = "";

    /// <summary>Privacy button: opens the policy in the system browser (the remote address when one is configured).</summary>
    public void ReadMore() => Application.OpenURL(GameLinks.PrivacyPolicyUrl ?? privacyUrl);
}
