using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Services;
using MissionStatus = Fireline.Game.Mission.ProgressionStatus;
using SdkStatus = Fireline.Services.ProgressionStatus;

namespace Fireline.Game.Cloud;

/// <summary>The mission's analytics, sent to the cloud analytics service (named events) and to game analytics (progression).</summary>
public sealed class CloudMissionAnalytics : IMissionAnalytics
{
    public void ProgressionEvent(MissionStatus status, string part1, string part2)
    {
        var gameAnalytics = FirelineServices.Current?.GameAnalytics;
        if (gameAnalytics == null)
        {
            Debug.LogWarning(CloudTexts.ServicesNotRunning);
            return;
        }
        gameAnalytics.NewProgressionEvent(ToSdk(status), part1, part2);
    }

    public void CloudEvent(string name)
    {
        var bootstrap = FirebaseInitialize.Instance;
        if (bootstrap.IsAlive())
        {
            bootstrap!.FirebaseEvent(name);
            return;
        }
        // No bootstrap (a mission started on its own): the event still goes to the SDK, which holds it.
        FirelineServices.Current?.Analytics.LogEvent(name);
        Debug.Log(name);
    }

    private static SdkStatus ToSdk(MissionStatus status) => status switch
    {
        MissionStatus.Start => SdkStatus.Start,
        MissionStatus.Complete => SdkStatus.Complete,
        _ => SdkStatus.Fail,
    };
}
