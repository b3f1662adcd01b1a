using System.Collections;
using Fireline.Engine;

namespace Fireline.Game.Ads;

/// <summary>
/// Put on a panel the medium-rectangle banner must not cover: the banner is hidden while the panel is up and
/// comes back when it closes, if it was up before.
/// </summary>
public sealed class HideInEnable : Behaviour
{
    /// <summary>The react banner was visible when this panel was enabled.</summary>
    public bool didHide;

    protected override void OnEnable()
    {
        didHide = false;
        StartRoutine(HideBanner());
    }

    private IEnumerator HideBanner()
    {
        var banners = AdsManager.Instance?.bannerManager;
        if (banners != null)
        {
            didHide = banners.isReactBannerVisible;
            banners.HideReactBannerAd();
        }
        yield return null;
    }

    protected override void OnDisable()
    {
        if (didHide) AdsManager.Instance?.bannerManager?.ShowReactBannerAd();
    }
}
