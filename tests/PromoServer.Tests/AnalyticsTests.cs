using System.Net.Http.Json;
using System.Text.Json;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.PromoServer.Tests;

public class AnalyticsTests
{
    private static Dictionary<string, int> Level(int n) => new() { ["level_number"] = n };

    [Fact]
    public async Task Events_wait_on_disk_while_the_server_is_down_and_arrive_once_when_it_returns()
    {
        var folder = Worlds.TempFolder();
        var server = await RunningServer.Start();
        int port = server.Address.Port;
        var address = server.Address;
        await server.DisposeAsync();

        var w = Worlds.New(address);
        var a = w.Platform.Analytics;
        a.UseFolder(folder);
        a.PostTimeout = TimeSpan.FromMilliseconds(500);
        a.CustomEvent("scopefall_Level_Start", Level(1));
        a.CustomEvent("scopefall_Level_no_1", new Dictionary<string, int> { ["_Fail_count_is"] = 1 });
        Worlds.StepUntil(w, () => a.Posts >= 1 && a.WaitIdle(TimeSpan.Zero), 3);
        Worlds.StepUntil(w, () => false, 0.1);
        Assert.Equal(2, a.Queued);
        Assert.Equal(0, a.Delivered);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(folder, AnalyticsClient.QueueFile)).Length);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(folder, AnalyticsClient.LogFile)).Length);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("Analytics: server unreachable"));

        // The game is closed and started again; the queue is still there, and a third event joins it.
        var w2 = Worlds.New(address);
        var b = w2.Platform.Analytics;
        b.UseFolder(folder);
        b.CustomEvent("scopefall_Level_Complete", Level(1));
        Assert.Equal(3, b.Queued);

        await using var back = await RunningServer.Start(port: port);
        var frameTimes = new List<double>();
        Assert.True(Worlds.StepUntil(w2, () =>
        {
            var t = DateTime.UtcNow;
            w2.Step(1f / 60f);
            frameTimes.Add((DateTime.UtcNow - t).TotalMilliseconds);
            return b.Queued == 0;
        }, 40));
        Assert.Equal(3, b.Delivered);
        Assert.Empty(File.ReadAllLines(Path.Combine(folder, AnalyticsClient.QueueFile)));
        // Sending never holds up a frame.
        Assert.True(frameTimes.Max() < 100, $"slowest frame {frameTimes.Max()} ms");

        // The same lines posted again (an answer that was lost) are kept once.
        var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsClient.LogFile));
        using var http = new HttpClient();
        var again = await http.PostAsync(new Uri(back.Address, "analytics/events"), Posts.Ndjson(string.Join("\n", lines)));
        Assert.True(again.IsSuccessStatusCode);
        var summary = await http.GetFromJsonAsync<JsonElement>(new Uri(back.Address, "events.json"));
        Assert.Equal(3, summary.GetProperty("total").GetInt32());
    }

    [Fact]
    public async Task The_events_page_counts_the_games_events_by_name_and_charts_each_levels_starts_completions_and_failures()
    {
        await using var server = await RunningServer.Start();
        var w = Worlds.New(server.Address);
        w.Prefs.SetInt("level_start_count", 1);
        w.Prefs.SetInt("levels_unlocked", 1);
        for (int n = 1; n <= 5; n++) w.Prefs.SetInt("level_no_" + n + "_fail_count", 1);
        var ads = w.Create("ads_obj");
        ads.Add(new Get_Data_From_Server());

        // Level 1: started, failed twice, then won; level 2: started and failed once.
        void Level(int n, bool won)
        {
            GameManager.level_no = n;
            var o = w.Create("level");
            o.Add(new level_Start_analytics());
            if (won) o.Add(new level_complete_analytics());
            else o.Add(new Level_Fail_Analytics());
            // One step lets the start and outcome components run before their object is destroyed,
            // so that each call stands for one play of a level.
            w.Step(1f / 60f);
            w.Destroy(o);
        }
        Level(1, won: false);
        Level(1, won: false);
        w.Prefs.SetInt("levels_unlocked", 1);
        Level(1, won: true);
        Level(2, won: false);
        // Four plays yield six events: two starts, three failures and one completion. Level 1 is
        // played three times, yet its start is counted once.
        Assert.True(Worlds.StepUntil(w, () => w.Platform.Analytics.Queued == 0 && w.Platform.Analytics.Delivered == 6));

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var data = await http.GetFromJsonAsync<JsonElement>(new Uri(server.Address, "events.json"));
        var byName = data.GetProperty("byName");
        Assert.Equal(2, byName.GetProperty("scopefall_Level_Start").GetInt32());
        Assert.Equal(2, byName.GetProperty("scopefall_Level_no_1").GetInt32());
        Assert.Equal(1, byName.GetProperty("scopefall_Level_no_2").GetInt32());
        Assert.Equal(1, byName.GetProperty("scopefall_Level_Complete").GetInt32());
        var levels = data.GetProperty("levels").EnumerateArray().Select(r => (r.GetProperty("level").GetInt32(), r.GetProperty("starts").GetInt32(), r.GetProperty("completions").GetInt32(), r.GetProperty("failures").GetInt32())).ToList();
        // Each tuple reads level, starts, completions, failures, so level 1 has one start, one
        // completion and two failures.
        Assert.Equal(new[] { (1, 1, 1, 2), (2, 1, 0, 1) }, levels);

        // The page draws the same numbers as bars, with no script and nothing from elsewhere.
        var page = await http.GetAsync(new Uri(server.Address, "events"));
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("<svg", html);
        Assert.Contains("class=\"failures\" data-level=\"1\" data-value=\"2\"", html);
        Assert.Contains("class=\"completions\" data-level=\"2\" data-value=\"0\"", html);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // The SVG namespace is an identifier that the browser does not fetch, so it is removed
        // before looking for outside addresses.
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", ""));
    }

    [Fact]
    public async Task Names_and_values_from_a_post_are_escaped_on_the_page_and_malformed_lines_are_refused()
    {
        await using var server = await RunningServer.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var body = "{\"id\":\"x1\",\"name\":\"<script>alert(1)</script>\",\"values\":{\"a\":1}}\n{\"id\":\"x2\",\"name\":\"n\",\"values\":{\"a\":\"text\"}}\nnot json\n";
        var res = await http.PostAsync(new Uri(server.Address, "analytics/events"), Posts.Ndjson(body));
        var answer = await res.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(1, answer.GetProperty("added").GetInt32());
        Assert.Equal(2, answer.GetProperty("refused").GetInt32());
        string html = await http.GetStringAsync(new Uri(server.Address, "events"));
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.DoesNotContain("<script", html);
    }
}
