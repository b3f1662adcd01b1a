using Fireline.Engine;

namespace Fireline.Game.Ads;

/// <summary>
/// Lets a scene object load and show an interstitial placement by being switched on and off: the scene binds
/// <see cref="enableEvent"/> and <see cref="disableEvent"/> to <see cref="LoadInter"/> or <see cref="ShowInter"/>.
/// </summary>
public sealed class AdHandler : Behaviour
{
    public InterstitialPlacements interstitialPlacement;
    public SceneEvent enableEvent = new();
    public SceneEvent disableEvent = new();

    protected override void OnEnable()
    {
        if (AdsManager.Instance.IsAlive()) enableEvent.Invoke();
    }

    protected override void OnDisable()
    {
        if (AdsManager.Instance.IsAlive()) disableEvent.Invoke();
    }

    public void ShowInter()
    {
        var manager = AdsManager.Instance?.interstitialManager;
        if (manager != null) manager.ShowInterstitialAd(interstitialPlacement);
    }

    public void LoadInter()
    {
        var manager = AdsManager.Instance?.interstitialManager;
        if (manager != null) manager.RequestInterstitialAd(interstitialPlacement, false);
    }
}
