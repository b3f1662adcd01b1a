/*
 * Plays one won and one lost mission against a LiveOps server and checks the exact event rows that
 * end up in the server's SQLite file. InitializeAsync starts the server first, then the client
 * services pointed at its address, then the services root, and steps frames until analytics
 * collection is on. The test drives the missions, flushes the client's queue and only then reads
 * the table through a connection of its own.
 */
using Fireline.Game.Cloud;
using Fireline.Game.Mission;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Mission;
using Fireline.LiveOps;
using Fireline.Services;
using Microsoft.Data.Sqlite;

namespace Fireline.Game.Tests.Cloud;

/// <summary>A mission's start, completion and failure, sent through the services root's analytics into the real server's store.</summary>
public sealed class MissionAnalyticsTests : MissionTest, IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each run its own server database
    /// and client folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fireline-mission-" + Guid.NewGuid().ToString("N"));
    private LiveOpsServer _server = null!;
    private FirelineServices _services = null!;

    private string DatabasePath => Path.Combine(_root, "liveops.db");

    public async Task InitializeAsync()
    {
        ServicesRoot.ForgetInstances();
        _server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DatabasePath = DatabasePath });
        Engine.MakeCurrent(); // this thread's own current engine could be an old one
        _services = FirelineServices.Start(new ServiceSettings(Path.Combine(_root, "client"))
        {
            ServicesUrl = _server.BaseAddress,
            AnalyticsRetryMin = TimeSpan.FromMilliseconds(50),
            AnalyticsRetryMax = TimeSpan.FromMilliseconds(200),
        }, Engine.Dispatch);
        ServicesRoot.Create();
        // A bounded wait: at most 600 rounds, each waiting up to a second for cloud calls and then
        // stepping one frame. If the rounds run out, the asserts below fail the set-up instead of
        // letting the test run without collection.
        for (int i = 0; i < 600 && _services.Analytics.CollectionEnabled != true; i++)
        {
            CloudCalls.WaitIdle(TimeSpan.FromSeconds(1));
            Step();
        }
        Assert.True(_services.Analytics.CollectionEnabled);
        Assert.IsType<CloudMissionAnalytics>(MissionServices.Analytics);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while the server it sends to is still up, and the folder is
        // deleted last, once both are disposed. An IOException there is swallowed, so leftover
        // files do not fail a test.
        await _services.DisposeAsync();
        await _server.DisposeAsync();
        ServicesRoot.ForgetInstances();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task StartCompleteAndFailReachTheServerWithTheirExactNames()
    {
        var rig = StartMission(3, mode: 0);
        Kill(rig, rig.Handle.MaxenemyCount + 1);
        // Waits for the results panel before the scene is replaced, so the completion belongs to
        // the first mission and its rows come before the second start.
        SecondsUntil(() => rig.Results.Panel.activeSelf);
        Engine.Scenes.Register(9, "Empty", _ => { });
        Engine.Scenes.LoadSceneImmediate(9);
        Step();

        var failed = StartMission(4, mode: 1);
        failed.Handle.LevelFailed();
        Step(3);

        // Events may still be queued in the client here, so the flush has to succeed before the
        // database is read.
        Assert.True(await _services.FlushAsync(TimeSpan.FromSeconds(10)));
        // Each moment gives two rows, a progression one and a cloud one. The cloud start names
        // have no underscore between mode and level (start_mode_0level_3) while complete and fail
        // do (complete_mode_0_level_3). The comparison is exact, so evening out the names would
        // break it.
        Assert.Equal(new[]
        {
            ("progression", "Start:0_:Level_3"),
            ("cloud", "start_mode_0level_3"),
            ("progression", "Complete:0_:Level_3"),
            ("cloud", "complete_mode_0_level_3"),
            ("progression", "Start:1_:Level_4"),
            ("cloud", "start_mode_1level_4"),
            ("progression", "Fail:1_:Level_4"),
            ("cloud", "fail_mode_1_level_4"),
        }, StoredEvents());
    }

    private List<(string, string)> StoredEvents()
    {
        var result = new List<(string, string)>();
        // Without pooling, disposing the connection closes the file, so no idle handle is left on
        // it when DisposeAsync deletes the folder.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // The queue sends in the order events were logged, and the server stores a batch in its order.
        cmd.CommandText = "SELECT source, name FROM events ORDER BY rowid";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add((r.GetString(0), r.GetString(1)));
        return result;
    }
}
