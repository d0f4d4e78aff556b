using System.Globalization;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using ScottPlot;

namespace Vantle.Bench;

/// <summary>The benchmarks' figures as pictures: each run writes a PNG beside its table.</summary>
internal static class Plots
{
    private const int Width = 900, Height = 520;

    /// <summary>One named series of (x, y) points.</summary>
    public sealed record Series(string Name, double[] X, double[] Y, bool RightAxis = false);

    /// <summary>Lines with markers over numeric axes, a legend when there is more than one series; the right axis for series that ask for it.</summary>
    public static string Lines(string file, string title, string xLabel, string yLabel, IEnumerable<Series> series, string? rightLabel = null, bool logX = false,
        float markerSize = 6, Alignment legendAt = Alignment.LowerLeft, double? yMax = null)
    {
        var plot = new Plot();
        foreach (var s in series)
        {
            var line = plot.Add.Scatter(logX ? s.X.Select(Math.Log2).ToArray() : s.X, s.Y);
            line.LegendText = s.Name;
            line.MarkerSize = markerSize;
            line.LineWidth = 2;
            if (s.RightAxis) line.Axes.YAxis = plot.Axes.Right;
        }
        if (logX)
        {
            var xs = series.SelectMany(s => s.X).Distinct().Order().ToArray();
            plot.Axes.Bottom.SetTicks(xs.Select(Math.Log2).ToArray(), xs.Select(x => x.ToString("#,0", CultureInfo.InvariantCulture)).ToArray());
        }
        plot.Title(title);
        plot.Axes.Bottom.Label.Text = xLabel;
        plot.Axes.Left.Label.Text = yLabel;
        if (rightLabel is not null) plot.Axes.Right.Label.Text = rightLabel;
        // Counts and times start from nothing, so that a change reads at its true size.
        plot.Axes.AutoScale();
        plot.Axes.Left.Min = 0;
        plot.Axes.Left.Max = yMax ?? plot.Axes.Left.Max * 1.05;
        if (series.Any(s => s.RightAxis))
        {
            plot.Axes.Right.Min = 0;
            plot.Axes.Right.Max = Math.Max(1, plot.Axes.Right.Max * 1.05);
        }
        if (series.Count() > 1) plot.ShowLegend(legendAt);
        else plot.HideLegend();
        return Save(plot, file);
    }

    /// <summary>
    /// The distribution of frame times of each named run: for each, the share of its frames that
    /// took at most each time, so a run's median is where its line crosses 50 % and its tail is the right end.
    /// </summary>
    public static string Distributions(string file, string title, IEnumerable<(string Name, double[] Milliseconds)> runs) =>
        Lines(file, title, "frame time (ms)", "frames at most that long (%)",
            runs.Select(r =>
            {
                var sorted = r.Milliseconds.Order().ToArray();
                return new Series(r.Name, sorted, sorted.Select((_, i) => 100.0 * (i + 1) / sorted.Length).ToArray());
            }), markerSize: 0, legendAt: Alignment.LowerRight, yMax: 100);

    /// <summary>Bars with a label each, in the order given.</summary>
    public static string Bars(string file, string title, string yLabel, IReadOnlyList<(string Label, double Value)> bars)
    {
        var plot = new Plot();
        plot.Add.Bars(bars.Select(b => b.Value).ToArray());
        plot.Axes.Bottom.SetTicks(bars.Select((_, i) => (double)i).ToArray(), bars.Select(b => b.Label).ToArray());
        plot.Axes.Bottom.TickLabelStyle.Rotation = bars.Any(b => b.Label.Length > 14) ? 20 : 0;
        plot.Title(title);
        plot.Axes.Left.Label.Text = yLabel;
        plot.Axes.Margins(bottom: 0);
        return Save(plot, file);
    }

    private static string Save(Plot plot, string file)
    {
        plot.Font.Set("DejaVu Sans");
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        plot.SavePng(full, Width, Height);
        return full;
    }
}

/// <summary>
/// Draws each BenchmarkDotNet summary as a picture beside its tables: the mean time of every
/// case, against the case's parameter when it has one number for a parameter (one line per
/// benchmark method), otherwise one bar per case.
/// </summary>
internal sealed class PlotExporter : IExporter
{
    public string Name => "plot";

    public void ExportToLog(Summary summary, ILogger logger)
    {
    }

    public IEnumerable<string> ExportToFiles(Summary summary, ILogger consoleLogger)
    {
        var reports = summary.Reports.Where(r => r.ResultStatistics is not null).ToList();
        if (reports.Count == 0) return [];
        var name = string.Join("-", reports.Select(r => r.BenchmarkCase.Descriptor.Type.Name).Distinct());
        var file = Path.Combine(summary.ResultsDirectoryPath, name + ".png");
        static double Ms(BenchmarkReport r) => r.ResultStatistics!.Mean / 1e6;
        static string Method(BenchmarkReport r) => r.BenchmarkCase.Descriptor.Type.Name + "." + r.BenchmarkCase.Descriptor.WorkloadMethod.Name;
        var numeric = reports.All(r => r.BenchmarkCase.Parameters.Items.Count == 1 && r.BenchmarkCase.Parameters.Items[0].Value is int or long or double);
        if (numeric)
        {
            var parameter = reports[0].BenchmarkCase.Parameters.Items[0].Name;
            var series = reports.GroupBy(Method).Select(g =>
            {
                var points = g.Select(r => (X: Convert.ToDouble(r.BenchmarkCase.Parameters.Items[0].Value, CultureInfo.InvariantCulture), Y: Ms(r))).OrderBy(p => p.X).ToArray();
                return new Plots.Series(g.Key, points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray());
            });
            return [Plots.Lines(file, name, parameter, "mean time (ms)", series.ToList(), logX: true, legendAt: Alignment.UpperLeft)];
        }
        return [Plots.Bars(file, name, "mean time (ms)", reports.Select(r => (r.BenchmarkCase.Descriptor.WorkloadMethod.Name + r.BenchmarkCase.Parameters.DisplayInfo, Ms(r))).ToList())];
    }
}
