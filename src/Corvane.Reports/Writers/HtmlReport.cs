using System.Globalization;
using System.Net;
using System.Text;
using Corvane.Reports.Model;
using Corvane.Reports.Plots;

namespace Corvane.Reports.Writers;

/// <summary>
/// The page a person opens (report.html): one self-contained file with the verdict first, a line per seed, the
/// plots embedded as images, and every seed's checks and figures in tables below.
/// </summary>
public static class HtmlReport
{
    private const string Style = """
        body { font-family: sans-serif; margin: 2em auto; max-width: 960px; color: #222; }
        h1 { font-size: 1.4em; } h2 { font-size: 1.15em; margin-top: 2em; }
        .verdict { font-size: 1.3em; font-weight: bold; padding: .4em .8em; border-radius: 4px; display: inline-block; }
        .passed { background: #d8f5d8; color: #135d13; } .failed { background: #fbdada; color: #8a1010; }
        table { border-collapse: collapse; margin: .5em 0; } td, th { border: 1px solid #ccc; padding: .2em .6em; text-align: left; }
        td.no { color: #8a1010; font-weight: bold; } td.num { text-align: right; font-family: monospace; }
        img { max-width: 100%; border: 1px solid #ddd; margin: .5em 0; }
        pre { background: #f6f6f6; padding: .6em; overflow-x: auto; font-size: .85em; }
        """;

    public static string Build(RunReport report)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>")
            .Append(Encode(report.Command)).Append("</title><style>").Append(Style).Append("</style></head><body>\n");
        html.Append("<h1>").Append(Encode("corvane " + string.Join(' ', [report.Command, .. report.Arguments]))).Append("</h1>\n");
        html.Append("<p class=\"verdict ").Append(report.Passed ? "passed" : "failed").Append("\" id=\"verdict\">")
            .Append(Encode(Verdict(report))).Append("</p>\n");
        html.Append("<p>Started ").Append(report.Started.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
            .Append(" UTC, ").Append(report.WallTime.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s wall time.</p>\n");

        html.Append("<table><tr><th>seed</th><th>result</th><th>failed checks</th></tr>\n");
        foreach (var seed in report.Seeds)
            html.Append("<tr><td>").Append(seed.Seed).Append("</td><td").Append(seed.Passed ? ">passed" : " class=\"no\">FAILED")
                .Append("</td><td>").Append(Encode(string.Join("; ", seed.Failures.Select(f => $"{f.Name}: {f.Message}")))).Append("</td></tr>\n");
        html.Append("</table>\n");

        foreach (var plot in report.Plots)
        {
            html.Append("<h2>").Append(Encode(plot.Seed is { } s ? $"{plot.Title} (seed {s})" : plot.Title)).Append("</h2>\n");
            html.Append("<img alt=\"").Append(Encode(plot.Title)).Append("\" src=\"data:image/png;base64,")
                .Append(Convert.ToBase64String(PlotPainter.Png(plot))).Append("\">\n");
        }

        foreach (var seed in report.Seeds)
            AppendSeed(html, seed);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    public static string Verdict(RunReport report) => report.Passed
        ? $"Passed: {report.Seeds.Count} seed(s), every check held."
        : report.Seeds.Count == 0
            ? "FAILED: the run measured nothing."
            : $"FAILED: seed(s) {string.Join(", ", report.FailedSeeds)} of {report.Seeds.Count}.";

    private static void AppendSeed(StringBuilder html, SeedResult seed)
    {
        html.Append("<h2>Seed ").Append(seed.Seed).Append(seed.Passed ? ": passed" : ": FAILED").Append("</h2>\n");
        html.Append("<table><tr><th>check</th><th>holds</th><th>figure and tolerance</th></tr>\n");
        foreach (var check in seed.Checks)
            html.Append("<tr><td>").Append(Encode(check.Name)).Append("</td><td").Append(check.Passed ? ">yes" : " class=\"no\">NO")
                .Append("</td><td>").Append(Encode(check.Message)).Append("</td></tr>\n");
        html.Append("</table>\n");
        if (seed.Figures.Count > 0)
        {
            html.Append("<table><tr><th>figure</th><th>of</th><th>value</th><th>unit</th></tr>\n");
            foreach (var figure in seed.Figures)
                html.Append("<tr><td>").Append(Encode(figure.Name)).Append("</td><td>").Append(Encode(figure.Subject ?? "run"))
                    .Append("</td><td class=\"num\">").Append(figure.Value.ToString("0.####", CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(Encode(figure.Unit)).Append("</td></tr>\n");
            html.Append("</table>\n");
        }
        if (seed.Text.Length > 0)
            html.Append("<details><summary>printed output</summary><pre>").Append(Encode(seed.Text)).Append("</pre></details>\n");
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
