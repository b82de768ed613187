using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Scopefall.PromoServer.Tests;

/// <summary>
/// The publisher's page loaded in a real headless Chromium, against a server fed the analytics
/// of recorded play sessions (Sessions/*.jsonl: each the analytics.jsonl of one new player's
/// run of the game), checking the numbers the page shows.
/// </summary>
public class PageBrowserTests
{
    /// <summary>Debian's chromium on PATH, or the browser SCOPEFALL_CHROMIUM names.</summary>
    public static string? FindChromium()
    {
        if (Environment.GetEnvironmentVariable("SCOPEFALL_CHROMIUM") is { Length: > 0 } set) return File.Exists(set) ? set : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private static bool IsRoot => OperatingSystem.IsLinux() && GetEuid() == 0;

    /// <summary>Runs the browser headless on an empty profile with its background traffic off; returns what it printed.</summary>
    private static string Chromium(string chromium, string profile, params string[] args)
    {
        var psi = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--no-default-browser-check", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--disable-extensions", "--disable-default-apps", "--disable-quic",
                     "--hide-scrollbars", "--user-data-dir=" + profile })
            psi.ArgumentList.Add(a);
        // Chromium will not start as root with its sandbox; a player's or developer's account keeps it.
        if (IsRoot) psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish in 90 s: " + error.Result);
        }
        return output.Result;
    }

    [SkippableFact]
    public async Task The_page_in_chromium_shows_the_funnel_levels_and_ads_of_recorded_sessions()
    {
        var chromium = FindChromium();
        Skip.If(chromium == null, "no chromium on PATH (apt-get install chromium): the page's browser test is skipped");

        await using var server = await RunningServer.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var sessions = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Sessions"), "*.jsonl").OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.Equal(4, sessions.Count);
        foreach (var s in sessions) await Posts.Post(http, server.Address, File.ReadAllLines(s));

        var profile = Worlds.TempFolder();
        string dom = Chromium(chromium!, profile, "--dump-dom", new Uri(server.Address, "events").ToString());
        Assert.Contains("<h1>Scopefall analytics</h1>", dom);

        // The funnel: one bar per level, its label the share of players who started it.
        var funnel = Section(dom, "funnel");
        var reached = Regex.Matches(funnel, "<text class=\"bar-label\"[^>]*>([^<]*)</text>").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(EventDatabase.Levels, reached.Count);
        Assert.Equal(new[] { "100%", "25%" }, reached.Take(2));
        Assert.All(reached.Skip(2), r => Assert.Equal("0%", r));
        Assert.Contains("4 players started level 1", funnel);
        // Its axes: the share from 0% to 100%, and every level named under its bar.
        Assert.Equal(new[] { "0%", "25%", "50%", "75%", "100%" }, Regex.Matches(funnel, "<text class=\"tick\"[^>]*>([^<]*)</text>").Select(m => m.Groups[1].Value));

        // The level table beside the chart, as the browser shows it.
        var levels = Section(dom, "levels");
        string Row(int level) => string.Join(" ", Regex.Matches(Regex.Match(levels, $"<tr data-level=\"{level}\">(.*?)</tr>").Groups[1].Value, "<td[^>]*>([^<]*)</td>").Select(m => m.Groups[1].Value));
        Assert.Equal(LevelRows, new[] { Row(1), Row(2), Row(3), Row(4) });
        var bars = Regex.Matches(levels, "<text class=\"bar-label\"[^>]*>([^<]*)</text>").Count;
        Assert.Equal(3 * EventDatabase.Levels, bars);

        // Ads per kind.
        var ads = Section(dom, "ads");
        string Ad(string kind) => Regex.Match(ads, $"<tr data-kind=\"{kind}\"><td>{kind}</td><td class=\"n\">([^<]*)</td>").Groups[1].Value;
        Assert.Equal(AdRows, new[] { Ad("admob"), Ad("vistar"), Ad("home"), Ad("reward") });

        // A picture of it, for whoever wants to look (SCOPEFALL_PAGE_SHOT=/tmp/page.png keeps it).
        var shot = Path.Combine(profile, "page.png");
        Chromium(chromium!, Worlds.TempFolder(), "--screenshot=" + shot, "--window-size=1500,1900", new Uri(server.Address, "events").ToString());
        Assert.True(new FileInfo(shot).Length > 10_000, "no screenshot of the page");
        if (Environment.GetEnvironmentVariable("SCOPEFALL_PAGE_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, overwrite: true);
    }

    // Level, starts, completions, failures, players reaching, for levels 1 to 4 of the four sessions:
    // two players won level 1 (one went on to start level 2), one failed it twice, one once.
    private static readonly string[] LevelRows = { "1 4 2 3 100%", "2 1 0 0 25%", "3 0 0 0 0%", "4 0 0 0 0%" };
    private static readonly string[] AdRows = { "6", "0", "0", "0" };

    private static string Section(string dom, string id)
    {
        int at = dom.IndexOf($"<section id=\"{id}\">", StringComparison.Ordinal);
        Assert.True(at >= 0, "no section " + id);
        int end = dom.IndexOf("</section>", at, StringComparison.Ordinal);
        return dom[at..end];
    }
}
