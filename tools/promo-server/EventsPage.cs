using System.Globalization;
using System.Net;
using System.Text;

namespace Scopefall.PromoServer;

/// <summary>
/// The publisher's page: the funnel of players reaching each level, each level's starts,
/// completions and failures, the ads shown per kind, and the last events, drawn as SVG on the
/// server (axes, and a label on every bar) with a table beside each chart.
/// </summary>
public static class EventsPage
{
    public sealed record Data(long Total, List<EventDatabase.LevelRow> Levels, List<EventDatabase.AdRow> Ads,
        List<EventDatabase.NameRow> Names, List<EventDatabase.EventRow> Latest, long? Before);

    private static string H(string s) => WebUtility.HtmlEncode(s);
    private static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
    public static string Percent(double share) => Math.Round(share * 100).ToString(CultureInfo.InvariantCulture) + "%";

    private const string Ink = "#f2efe6", Dim = "#b9b5a8", Axis = "#6b6b60", Grid = "#2c3634", Gold = "#d69a2d";
    private static readonly string[] SeriesColours = { Gold, "#4f8a3c", "#b8412f" };
    private static readonly string[] SeriesNames = { "starts", "completions", "failures" };

    public static string Render(Data d)
    {
        var b = new StringBuilder();
        b.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Scopefall analytics</title><style>")
         .Append("body{font-family:DejaVu Sans,Verdana,sans-serif;background:#141a19;color:#f2efe6;margin:32px}")
         .Append("h1{color:#d69a2d;margin:0 0 4px}h2{margin:28px 0 8px}p.sub{color:#b9b5a8;margin:0 0 16px}")
         .Append("table{border-collapse:collapse;margin:12px 0 28px}td,th{padding:5px 12px;border-bottom:1px solid #33403d;text-align:left}")
         .Append("th{color:#d69a2d}td.n,th.n{text-align:right;font-variant-numeric:tabular-nums}")
         .Append("section{display:inline-block;vertical-align:top;margin-right:48px}a{color:#d69a2d}")
         .Append("</style></head><body><h1>Scopefall analytics</h1>")
         .Append($"<p class=\"sub\" id=\"total\">{N(d.Total)} events received</p>");

        long players = d.Levels.Count > 0 ? d.Levels[0].Starts : 0;
        b.Append("<section id=\"funnel\"><h2>Players reaching each level</h2>")
         .Append($"<p class=\"sub\">{N(players)} players started level 1; a level's share is the players who started it.</p>")
         .Append(FunnelChart(d.Levels)).Append("</section><br>");

        b.Append("<section id=\"levels\"><h2>Starts, completions and failures per level</h2>").Append(LevelChart(d.Levels));
        b.Append("<table><tr><th class=\"n\">Level</th><th class=\"n\">Starts</th><th class=\"n\">Completions</th><th class=\"n\">Failures</th><th class=\"n\">Players reaching</th></tr>");
        foreach (var r in d.Levels)
            b.Append($"<tr data-level=\"{r.Level}\"><td class=\"n\">{r.Level}</td><td class=\"n\">{N(r.Starts)}</td><td class=\"n\">{N(r.Completions)}</td><td class=\"n\">{N(r.Failures)}</td><td class=\"n\">{Percent(r.Reached)}</td></tr>");
        b.Append("</table></section><br>");

        b.Append("<section id=\"ads\"><h2>Ads shown per kind</h2>").Append(AdChart(d.Ads))
         .Append("<table><tr><th>Kind</th><th class=\"n\">Shown</th></tr>");
        foreach (var a in d.Ads) b.Append($"<tr data-kind=\"{a.Kind}\"><td>{a.Kind}</td><td class=\"n\">{N(a.Shown)}</td></tr>");
        b.Append("</table></section>");

        b.Append("<section id=\"names\"><h2>Events by name</h2><table><tr><th>Event</th><th class=\"n\">Count</th></tr>");
        foreach (var n in d.Names) b.Append($"<tr><td>{H(n.Name)}</td><td class=\"n\">{N(n.Count)}</td></tr>");
        if (d.Names.Count == 0) b.Append("<tr><td colspan=\"2\">No events yet: play a level with --promo-server pointing here.</td></tr>");
        b.Append("</table>");
        if (d.Names.Count == PromoServerApp.PageSize) b.Append($"<p class=\"sub\">The first {PromoServerApp.PageSize} names; all of them: /api/names</p>");
        b.Append("</section>");

        b.Append("<section id=\"latest\"><h2>").Append(d.Before == null ? "Last events" : "Earlier events").Append("</h2>")
         .Append("<table><tr><th>Time (UTC)</th><th>Event</th><th>Values</th></tr>");
        foreach (var e in d.Latest)
            b.Append($"<tr><td>{H(e.Time)}</td><td>{H(e.Name)}</td><td>{H(string.Join(", ", e.Values.Select(kv => kv.Key + " = " + kv.Value)))}</td></tr>");
        b.Append("</table>");
        if (d.Latest.Count == PromoServerApp.PageSize) b.Append($"<p><a href=\"/events?before={d.Latest[^1].Seq}#latest\">Earlier events</a></p>");
        if (d.Before != null) b.Append("<p><a href=\"/events#latest\">Newest events</a></p>");
        b.Append("</section>");

        b.Append("<p class=\"sub\">The same tables as JSON: /api/levels, /api/ads, /api/names, /api/events.</p></body></html>");
        return b.ToString();
    }

    /// <summary>A round top for a value axis and its step: 1, 2 or 5 times a power of ten, four or five steps.</summary>
    public static (long Top, long Step) Scale(long max)
    {
        if (max <= 0) return (4, 1);
        double raw = max / 4.0;
        double mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        long step = (long)Math.Max(1, new[] { 1, 2, 5, 10 }.Select(m => m * mag).First(s => s >= raw));
        long top = (max + step - 1) / step * step;
        return (top, step);
    }

    private const int ChartTop = 24, PlotHeight = 220, Left = 64, Bottom = 56;

    private static void Frame(StringBuilder b, int width, long top, long step, Func<long, string> tickLabel, string yTitle, string xTitle, int plotRight)
    {
        int baseY = ChartTop + PlotHeight;
        for (long v = 0; v <= top; v += step)
        {
            int y = baseY - (int)Math.Round((double)v / top * PlotHeight);
            if (v > 0) b.Append($"<line x1=\"{Left}\" y1=\"{y}\" x2=\"{plotRight}\" y2=\"{y}\" stroke=\"{Grid}\"/>");
            b.Append($"<line x1=\"{Left - 5}\" y1=\"{y}\" x2=\"{Left}\" y2=\"{y}\" stroke=\"{Axis}\"/>");
            b.Append($"<text class=\"tick\" x=\"{Left - 8}\" y=\"{y + 4}\" fill=\"{Dim}\" font-size=\"11\" text-anchor=\"end\">{tickLabel(v)}</text>");
        }
        b.Append($"<line x1=\"{Left}\" y1=\"{ChartTop - 6}\" x2=\"{Left}\" y2=\"{baseY}\" stroke=\"{Axis}\"/>");
        b.Append($"<line x1=\"{Left}\" y1=\"{baseY}\" x2=\"{plotRight}\" y2=\"{baseY}\" stroke=\"{Axis}\"/>");
        b.Append($"<text x=\"14\" y=\"{ChartTop + PlotHeight / 2}\" fill=\"{Dim}\" font-size=\"12\" text-anchor=\"middle\" transform=\"rotate(-90 14 {ChartTop + PlotHeight / 2})\">{yTitle}</text>");
        b.Append($"<text x=\"{(Left + plotRight) / 2}\" y=\"{baseY + 42}\" fill=\"{Dim}\" font-size=\"12\" text-anchor=\"middle\">{xTitle}</text>");
    }

    private static int BarHeight(double value, double top) => top <= 0 ? 0 : (int)Math.Round(value / top * PlotHeight);

    private static string FunnelChart(List<EventDatabase.LevelRow> rows)
    {
        const int barW = 30, gap = 10;
        int plotRight = Left + rows.Count * (barW + gap) + gap;
        int width = plotRight + 20, baseY = ChartTop + PlotHeight;
        var b = new StringBuilder();
        b.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{baseY + Bottom}\" role=\"img\" aria-label=\"Share of players reaching each level\">");
        Frame(b, width, 100, 25, v => v + "%", "players reaching", "level", plotRight);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int x = Left + gap + i * (barW + gap), h = BarHeight(r.Reached, 1.0);
            string label = Percent(r.Reached);
            b.Append($"<rect class=\"reached\" data-level=\"{r.Level}\" data-value=\"{label}\" x=\"{x}\" y=\"{baseY - h}\" width=\"{barW}\" height=\"{h}\" fill=\"{Gold}\"><title>Level {r.Level}: {label} of players ({r.Starts})</title></rect>");
            b.Append($"<text class=\"bar-label\" x=\"{x + barW / 2}\" y=\"{baseY - h - 4}\" fill=\"{Ink}\" font-size=\"10\" text-anchor=\"middle\">{label}</text>");
            b.Append($"<text x=\"{x + barW / 2}\" y=\"{baseY + 16}\" fill=\"{Ink}\" font-size=\"12\" text-anchor=\"middle\">{r.Level}</text>");
        }
        b.Append("</svg>");
        return b.ToString();
    }

    private static string LevelChart(List<EventDatabase.LevelRow> rows)
    {
        const int barW = 14, groupGap = 14;
        int groupW = 3 * barW;
        int plotRight = Left + rows.Count * (groupW + groupGap) + groupGap;
        int width = plotRight + 20, baseY = ChartTop + PlotHeight;
        long max = rows.Count == 0 ? 0 : rows.Max(r => Math.Max(r.Starts, Math.Max(r.Completions, r.Failures)));
        var (top, step) = Scale(max);
        var b = new StringBuilder();
        b.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{baseY + Bottom + 24}\" role=\"img\" aria-label=\"Level starts, completions and failures\">");
        Frame(b, width, top, step, v => N(v), "events", "level", plotRight);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int x0 = Left + groupGap + i * (groupW + groupGap);
            long[] values = { r.Starts, r.Completions, r.Failures };
            for (int k = 0; k < 3; k++)
            {
                int h = BarHeight(values[k], top), x = x0 + k * barW;
                b.Append($"<rect class=\"{SeriesNames[k]}\" data-level=\"{r.Level}\" data-value=\"{values[k]}\" x=\"{x}\" y=\"{baseY - h}\" width=\"{barW - 1}\" height=\"{h}\" fill=\"{SeriesColours[k]}\"><title>Level {r.Level} {SeriesNames[k]}: {values[k]}</title></rect>");
                b.Append($"<text class=\"bar-label\" x=\"{x + barW / 2}\" y=\"{baseY - h - 4}\" fill=\"{Ink}\" font-size=\"9\" text-anchor=\"middle\">{values[k]}</text>");
            }
            b.Append($"<text x=\"{x0 + groupW / 2}\" y=\"{baseY + 16}\" fill=\"{Ink}\" font-size=\"12\" text-anchor=\"middle\">{r.Level}</text>");
        }
        for (int k = 0; k < 3; k++)
        {
            int x = Left + k * 130;
            b.Append($"<rect x=\"{x}\" y=\"{baseY + Bottom}\" width=\"12\" height=\"12\" fill=\"{SeriesColours[k]}\"/><text x=\"{x + 18}\" y=\"{baseY + Bottom + 11}\" fill=\"{Dim}\" font-size=\"12\">{SeriesNames[k]}</text>");
        }
        b.Append("</svg>");
        return b.ToString();
    }

    private static string AdChart(List<EventDatabase.AdRow> rows)
    {
        const int barW = 48, gap = 28;
        int plotRight = Left + rows.Count * (barW + gap) + gap;
        int width = plotRight + 20, baseY = ChartTop + PlotHeight;
        var (top, step) = Scale(rows.Count == 0 ? 0 : rows.Max(r => r.Shown));
        var b = new StringBuilder();
        b.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{baseY + Bottom}\" role=\"img\" aria-label=\"Ads shown per kind\">");
        Frame(b, width, top, step, v => N(v), "ads shown", "kind of ad", plotRight);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int x = Left + gap + i * (barW + gap), h = BarHeight(r.Shown, top);
            b.Append($"<rect class=\"ad\" data-kind=\"{r.Kind}\" data-value=\"{r.Shown}\" x=\"{x}\" y=\"{baseY - h}\" width=\"{barW}\" height=\"{h}\" fill=\"#3f7fa6\"><title>{r.Kind}: {r.Shown}</title></rect>");
            b.Append($"<text class=\"bar-label\" x=\"{x + barW / 2}\" y=\"{baseY - h - 4}\" fill=\"{Ink}\" font-size=\"11\" text-anchor=\"middle\">{N(r.Shown)}</text>");
            b.Append($"<text x=\"{x + barW / 2}\" y=\"{baseY + 16}\" fill=\"{Ink}\" font-size=\"12\" text-anchor=\"middle\">{r.Kind}</text>");
        }
        b.Append("</svg>");
        return b.ToString();
    }
}
