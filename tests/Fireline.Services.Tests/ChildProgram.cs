using Fireline.Engine;

namespace Fireline.Services.Tests;

/// <summary>
/// The child processes of the kill tests, run as <c>dotnet Fireline.Services.Tests.dll MODE ...</c>:
/// <c>queue-child FOLDER URL COUNT</c> logs COUNT events, prints "persisted" once they are all in the queue file, then
/// keeps sending until it is killed; <c>raise-child FOLDER URL PREFIX</c> raises events PREFIX0, PREFIX1, ... one
/// every millisecond or so, printing "raised NAME" as soon as each raising call has returned, until it is killed.
/// </summary>
public static class ChildProgram
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 4) return 2;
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
        switch (args[0])
        {
            case "queue-child":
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
            case "raise-child":
                var stdout = Console.Out;
                for (int i = 0; ; i++)
                {
                    string name = args[3] + i;
                    services.Analytics.LogEvent(name);
                    stdout.WriteLine("raised " + name);
                    stdout.Flush();
                    Thread.Sleep(1);
                }
            default:
                return 2;
        }
    }
}
