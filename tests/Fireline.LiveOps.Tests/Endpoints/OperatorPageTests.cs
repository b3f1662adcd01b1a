/*
 * Checks the operator page and the store queries behind it: the mission funnel, the list of recent
 * events, the encoding of outside text and the size of the page under a flood of made-up events.
 * The abstract class runs once per store and mostly uses the server its fixture shares.
 * PersistenceTests stands apart: each of its tests makes a temporary data folder, starts servers
 * on it and deletes it at the end, to check paging, restarts and the default address.
 */
using System.Net;
using System.Text.RegularExpressions;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>
/// The tests that post through the fixture share one server, so events sent by one can be seen by
/// another. Exact counts hold because the others send no names that the funnel counts; a test that
/// does, such as the one on resends, needs a database of its own.
/// </summary>
public abstract class OperatorPageTests(ServerFixture fixture) : StoreTests(fixture)
{
    [SkippableFact]
    public async Task TheFunnelCountsTheMissionEventsPerModeAndLevel()
    {
        // Mode 1 level 4: three starts, one completion, two failures. The near-miss names must not count.
        string body = ServerFixture.EventsBody("page-install",
            ("p1", "cloud", "start_mode_1level_4"), ("p2", "cloud", "start_mode_1level_4"), ("p3", "cloud", "start_mode_1level_4"),
            ("p4", "cloud", "complete_mode_1_level_4"), ("p5", "cloud", "fail_mode_1_level_4"), ("p6", "cloud", "fail_mode_1_level_4"),
            ("p7", "cloud", "start_mode_1_level_4"), ("p8", "progression", "Start:1_:Level_4"), ("p9", "cloud", "start_mode_2level_10"),
            ("p10", "cloud", "fail_mode_1_level_4x"));
        // Of these names p7 has an underscore too many for a start, p8 has another source and
        // form, and p10 has a letter after the level. P9 shows that a level of two digits is read
        // whole.
        using (var post = await f.Http.PostAsync("v1/events", new StringContent(body)))
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);

        // The funnel is read from the store first, by mode and then level, and afterwards from the
        // page, so a failure tells whether the counting or the drawing is wrong. Mode 0 has an
        // entry even without plays.
        var funnel = Fireline.LiveOps.Endpoints.OperatorPage.Funnel(f.Server.Store);
        var row = funnel[1][4];
        Assert.Equal((3L, 1L, 2L), (row.Starts, row.Completions, row.Failures));
        Assert.Equal(1, funnel[2][10].Starts);
        Assert.Empty(funnel[0]);

        string page = await f.Page("/");
        Assert.Contains("<svg", page);
        Assert.Contains("Level 4: 3 starts", page);
        Assert.Contains("Level 4: 1 completions", page);
        Assert.Contains("Level 4: 2 failures", page);
        // The table's columns are level, starts, completions and failures.
        Assert.Contains("<td>4</td><td>3</td><td>1</td><td>2</td>", page);
        Assert.Contains("Mode 0</h3><p>No plays yet.", page);
    }

    [SkippableFact]
    public async Task EventsOfInventedModesAndLevelsDoNotGrowThePage()
    {
        // 60,000 events of the mission's names with 997 modes the game does not have and levels past any it has,
        // sent as anyone may send them.
        for (int batch = 0; batch < 60; batch++)
        {
            // Each third of the events is out of bounds in its own way: modes run from 3 to 999
            // with ordinary levels, or the mode is 1 with levels from 1001 to 1900. For example, n
            // = 0 gives start_mode_3level_1 and n = 2 gives fail_mode_1_level_1003.
            var events = Enumerable.Range(batch * 1000, 1000).Select(n => ("inv-" + n, "cloud", (n % 3) switch
            {
                0 => $"start_mode_{3 + n % 997}level_{1 + n % 50}",
                1 => $"complete_mode_{3 + n % 997}_level_{1 + n % 50}",
                _ => $"fail_mode_1_level_{1001 + n % 900}",
            })).ToArray();
            using var post = await f.Http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("inventor", events)));
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        }
        var funnel = Fireline.LiveOps.Endpoints.OperatorPage.Funnel(f.Server.Store);
        // The modes are a fixed set in a fixed order, whatever was stored, and levels above 1000
        // are dropped even within a mode that exists.
        Assert.Equal(new[] { 0, 1, 2 }, funnel.Keys);
        Assert.DoesNotContain(funnel[1].Keys, level => level > 1000);
        string page = await f.Page("/");
        Assert.DoesNotContain("Mode 3<", page);
        // Three mode sections, 50 recent events and the editors: tens of kilobytes, whatever was sent.
        Assert.True(page.Length < 120_000, $"the page is {page.Length} characters");
    }

    [SkippableFact]
    public async Task ThePageEncodesWhatCameFromOutsideAndRunsOnlyItsOwnScript()
    {
        // Both the install id and the event name are markup, as either may be chosen by the
        // sender.
        string body = ServerFixture.EventsBody("<b>install</b>", ("x1", "cloud", "<script>alert('x')</script>"));
        using (await f.Http.PostAsync("v1/events", new StringContent(body))) { }

        using var response = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Get, "/"));
        string page = await response.Content.ReadAsStringAsync();
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        Assert.DoesNotContain("<script>alert", page);
        Assert.Contains("&lt;script&gt;alert(", page);
        string csp = response.Headers.GetValues("Content-Security-Policy").Single();
        // If the header has no nonce the group is an empty string, and the check below fails at
        // once. The value must then be the one on the page's script tag, or a browser would refuse
        // to run that script.
        string nonce = Regex.Match(csp, "'nonce-([^']+)'").Groups[1].Value;
        Assert.NotEmpty(nonce);
        // A single script tag in the whole page means that nothing stored has added another.
        Assert.Single(Regex.Matches(page, "<script"));
        Assert.Contains($"<script nonce=\"{nonce}\">", page);
        Assert.Contains("Ads_Handler_01_Oct_2024", page);
        Assert.Contains("Rate_Us_V_1", page);
    }

    [SkippableFact]
    public async Task RecentPagesAndCountsStayRightAfterManyResends()
    {
        await using var server = await LiveOpsServer.StartAsync(f.NewDatabase());
        // Builds ids r-000 upwards, zero-padded, all with the same event name, so that only the id
        // tells a resend from a new event.
        static EventBatch Batch(int first, int count) => new("resender", Enumerable.Range(first, count)
            .Select(i => new IncomingEvent($"r-{i:000}", "cloud", "start_mode_0level_1", "{}", "2024-10-01T00:00:00Z")).ToList());
        Assert.Equal(120, server.Store.AddEvents([Batch(0, 120)]));
        // Thousands of resends store nothing, however the store numbers its rows.
        for (int i = 0; i < 30; i++) Assert.Equal(0, server.Store.AddEvents([Batch(0, 120)]));
        // Ids 115 to 129: the first five are stored already, so a batch that mixes old and new
        // must store and report only ten.
        Assert.Equal(10, server.Store.AddEvents([Batch(115, 15)]));

        // The expected ids from newest to oldest, both ends included: Ids(129, 80) is r-129 down
        // to r-080, which is 50 ids.
        static IEnumerable<string> Ids(int from, int downTo) =>
            Enumerable.Range(downTo, from - downTo + 1).Reverse().Select(i => $"r-{i:000}");
        Assert.Equal(Ids(129, 80), server.Store.RecentEvents(50, 0).Select(e => e.Id));
        // Skipping 100 of 130 leaves 30, a short last page from r-029 to r-000. An offset of 130
        // is just past the end and gives an empty list.
        Assert.Equal(Ids(29, 0), server.Store.RecentEvents(50, 100).Select(e => e.Id));
        Assert.Empty(server.Store.RecentEvents(50, 130));
        Assert.Equal(130, Fireline.LiveOps.Endpoints.OperatorPage.Funnel(server.Store)[0][1].Starts);
    }
}

public sealed class SqliteOperatorPageTests(ServerFixture f) : OperatorPageTests(f), IClassFixture<ServerFixture>;

public sealed class PostgresOperatorPageTests(PostgresServerFixture f) : OperatorPageTests(f), IClassFixture<PostgresServerFixture>;

public sealed class PersistenceTests
{
    [Fact]
    public async Task RecentEventsComeInPagesOfFiftyNewestFirst()
    {
        // A folder name of its own for each run keeps runs from meeting in the same database.
        string folder = Path.Combine(Path.GetTempPath(), "fireline-liveops-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataFolder = folder, OperatorToken = ServerFixture.Token });
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // GetStringAsync takes no headers of its own, so the token is set on the client for
            // the page requests below.
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ServerFixture.Token);
            // Stored in rising order, 120 events make three pages, newest first: 119 to 70, 69 to
            // 20, and 19 to 0.
            var events = Enumerable.Range(0, 120).Select(i => ($"pg-{i}", "cloud", $"paged_event_{i:000}")).ToArray();
            using (var post = await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("pager", events))))
                Assert.Equal(HttpStatusCode.OK, post.StatusCode);

            // The recent events' section only: the chart's choice of names above it lists every name.
            static List<int> Shown(string page) =>
                Regex.Matches(page[page.IndexOf("<h2 id=\"events\">", StringComparison.Ordinal)..], @"paged_event_(\d{3})")
                    .Select(m => int.Parse(m.Groups[1].Value)).ToList();
            string first = await http.GetStringAsync("/");
            Assert.Equal(Enumerable.Range(70, 50).Reverse(), Shown(first));
            // Page numbers start at 0, so the first page links to page 1 as older and has no newer
            // link; page 2, the last, has the reverse.
            Assert.Contains("href=\"/?page=1#events\">older", first);
            Assert.DoesNotContain(">newer<", first);
            string last = await http.GetStringAsync("/?page=2");
            Assert.Equal(Enumerable.Range(0, 20).Reverse(), Shown(last));
            Assert.Contains("href=\"/?page=1#events\">newer", last);
            Assert.DoesNotContain(">older<", last);
            // A page past the end is still a valid page number and shows an empty list, unlike the
            // two values below.
            Assert.Empty(Shown(await http.GetStringAsync("/?page=5")));
            // Anything that is not a page number shows the newest page.
            Assert.Equal(Shown(first), Shown(await http.GetStringAsync("/?page=-1")));
            // This number does not fit in a 32-bit integer and must be treated like text that is
            // no number, not end in an error.
            Assert.Equal(Shown(first), Shown(await http.GetStringAsync("/?page=99999999999")));
        }
        finally
        {
            // A folder that cannot be deleted, or was never made, must not hide the result of the
            // test. The server is declared inside the try block, so it has stopped before this
            // runs.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task EditsAndEventsOutliveARestartAndSeedsDoNotOverwriteThem()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fireline-liveops-" + Guid.NewGuid().ToString("N"));
        var options = new LiveOpsOptions { DataFolder = folder, OperatorToken = ServerFixture.Token };
        const string doc = """{ "rateus": { "enabled": false } }""";
        try
        {
            // The block ends before the second server starts, so the first has been disposed by
            // then and what the second serves comes from the folder.
            await using (var first = await LiveOpsServer.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                using (var put = await http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/Rate_Us_V_1", doc)))
                    Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
                using (await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", ("keep-1", "cloud", "a"))))) { }
            }
            Assert.True(File.Exists(Path.Combine(folder, LiveOpsOptions.DatabaseFileName)));
            await using var second = await LiveOpsServer.StartAsync(options);
            using var http2 = new HttpClient { BaseAddress = second.BaseAddress };
            using var served = System.Text.Json.JsonDocument.Parse(await http2.GetStringAsync("v1/remote-config"));
            // The parameter is served as a JSON string holding the document as text, so the
            // comparison is exact, spaces included. A seed written again at start would replace
            // the edit and fail here.
            Assert.Equal(doc, served.RootElement.GetProperty("parameters").GetProperty("Rate_Us_V_1").GetString());
            Assert.Equal(new[] { "keep-1" }, second.Store.EventIds());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task TheDefaultAddressIsLoopbackOnAFreePort()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fireline-liveops-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither server is given an address or a port. Both run at once, each on its own
            // database file, so a fixed default port would make them collide.
            await using var a = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataFolder = folder });
            await using var b = await LiveOpsServer.StartAsync(new LiveOpsOptions { DatabasePath = Path.Combine(folder, "other.db") });
            Assert.Equal("127.0.0.1", a.BaseAddress.Host);
            Assert.NotEqual(0, a.BaseAddress.Port);
            Assert.NotEqual(a.BaseAddress.Port, b.BaseAddress.Port);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
