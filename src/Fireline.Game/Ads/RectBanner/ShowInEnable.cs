using Fireline.Engine;

namespace Fireline.Game.Ads;

/// <summary>Put on a panel that carries the medium-rectangle banner: the banner comes and goes with the panel.</summary>
public sealed class ShowInEnable : Behaviour
{
    protected override void OnEnable() => AdsManager.Instance?.bannerManager?.ShowReactBannerAd();

    protected override void OnDisable() => AdsManager.Instance?.bannerManager?.HideReactBannerAd();
}
