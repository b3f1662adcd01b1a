using Fireline.Engine;

namespace Fireline.Services.Tests;

/// <summary>
/// The child process of the kill test: <c>dotnet Fireline.Services.Tests.dll queue-child FOLDER URL COUNT</c> logs
/// COUNT events, prints "persisted" once they are all in the queue file, then keeps sending until it is killed.
/// </summary>
public static class ChildProgram
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 4 || args[0] != "queue-child") return 2;
        Debug.EchoToConsole = false;
        var settings = new ServiceSettings(args[1])
        {
            ServicesUrl = new Uri(args[2]),
            AnalyticsBatchSize = 3,
            AnalyticsRetryMin = TimeSpan.FromMilliseconds(20),
            AnalyticsRetryMax = TimeSpan.FromMilliseconds(50),
        };
        var services = FirelineServices.Start(settings, mainThread: null, makeCurrent: false);
        services.Analytics.SetAnalyticsCollectionEnabled(true);
        services.GameAnalytics.Initialize();
        int count = int.Parse(args[3]);
        for (int i = 0; i < count; i++)
        {
            if (i % 2 == 0) services.Analytics.LogEvent("child_" + i);
            else services.GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, i + "_", "Level_1");
        }
        await services.AnalyticsQueue.WhenPersisted();
        Console.Out.WriteLine("persisted");
        Console.Out.Flush();
        await Task.Delay(Timeout.Infinite);
        return 0;
    }
}
