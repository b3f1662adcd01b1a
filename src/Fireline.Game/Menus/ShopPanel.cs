using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

/// <summary>One coin-shop pack: pays <see cref="reward"/> coins after <see cref="maxCount"/> watched videos.</summary>
public sealed class ShopData
{
    public Text? counterTxt;
    public int reward;
    /// <summary>The count loaded at start; display only.</summary>
    public int currentCount;
    public int maxCount = 1;
}

/// <summary>
/// The coin shop overlay: each pack counts watched videos under "WatchAdCount" + its index and pays its coins when
/// the count is reached, then counts again from 0.
/// </summary>
public sealed class ShopPanel : Behaviour
{
    // Scene data: the packs in display order.
    internal ShopData[] shopData = Array.Empty<ShopData>();
    /// <summary>The pack whose video was requested last.</summary>
    internal ShopData? currentShopData;
    [NoClone] private Action? _onReward;

    protected override void Awake() => _onReward = OnReward;

    protected override void Start()
    {
        for (int i = 0; i < shopData.Length; i++)
        {
            var pack = shopData[i];
            pack.currentCount = ProgressRules.ReadCount(ProgressKeys.WatchAdCount(i));
            SetCounter(pack, pack.currentCount);
        }
    }

    /// <summary>Bound to each pack's button with its index.</summary>
    public void OnClickButton(int id)
    {
        currentShopData = shopData[id];
        MenuServices.Ads.RequestRewarded(_onReward ??= OnReward, MenuPlacements.Coins);
    }

    /// <summary>The reward callback: counts the video toward the pack clicked last and pays when it is due.</summary>
    public void OnReward()
    {
        int i = Array.IndexOf(shopData, currentShopData);
        if (i < 0) return;
        var pack = shopData[i];
        string key = ProgressKeys.WatchAdCount(i);
        bool due = ProgressRules.CountWatchedVideo(key, pack.maxCount, out int count);
        SetCounter(pack, count);
        if (!due) return;
        ProgressRules.AddCoins(pack.reward);
        PlayerPrefs.SetInt(key, 0);
        SetCounter(pack, 0);
        if (UIManager.instance.IsAlive()) UIManager.instance!.UpdateCoinTxt();
    }

    private static void SetCounter(ShopData pack, int count)
    {
        if (pack.counterTxt != null) pack.counterTxt.text = MenuTexts.WatchVideo(count, pack.maxCount);
    }
}
