using Fireline.Engine;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>Starts the game analytics SDK, which takes the mission's progression events.</summary>
public sealed class GameAnalyticsInit : Behaviour
{
    protected override void Start()
    {
        // Only iOS asks for tracking authorization first; the desktop game starts the SDK at once.
        var services = FirelineServices.Current;
        if (services == null)
        {
            Debug.LogWarning(CloudTexts.ServicesNotRunning);
            return;
        }
        services.GameAnalytics.Initialize();
    }
}
