/*
 * Turns a sweep's summary rows into one PNG chart, with a solid win-rate line and a dashed
 * mean-height line for each style in the options. Both values are fractions in the rows and are
 * multiplied by 100 here, so they share the percent axis with the shaded band from 10 to 50.
 */
using ScottPlot;

namespace Brimvale.Bench;

/// <summary>The sweep's first-attempt win rate per level, one line per style, with the target bands behind.</summary>
internal static class LevelPlot
{
    public static void Write(List<LevelRow> rows, LevelOptions options, string path)
    {
        var plot = new Plot();
        var p = options.Profile;
        plot.Title($"First-attempt wins, human player (reaction {p.Reaction:0.##} s, press gap {p.PressGap:0.##} s, {options.Seeds} seeds)");
        plot.XLabel("level (as the HUD shows it)");
        plot.YLabel("wins / runs (%)");
        // Added before the lines, because plottables are drawn in the order they are added and the
        // band has to lie behind them.
        var band = plot.Add.VerticalSpan(10, 50);
        band.FillStyle.Color = Colors.Gray.WithAlpha(0.12);
        band.LineStyle.Width = 0;
        var colours = new[] { Colors.SteelBlue, Colors.OrangeRed };
        for (int s = 0; s < options.Styles.Length; s++)
        {
            var mine = rows.Where(r => r.Style == options.Styles[s]).ToList();
            double[] xs = mine.Select(r => (double)r.Level).ToArray();
            var wins = plot.Add.Scatter(xs, mine.Select(r => r.WinRate * 100.0).ToArray());
            wins.Color = colours[s % colours.Length];
            wins.LegendText = $"{options.Styles[s].ToString().ToLowerInvariant()}: wins";
            wins.MarkerSize = 4;
            var height = plot.Add.Scatter(xs, mine.Select(r => r.MeanHeight * 100.0).ToArray());
            height.Color = colours[s % colours.Length].WithAlpha(0.5);
            height.LinePattern = LinePattern.Dashed;
            height.MarkerSize = 0;
            height.LegendText = $"{options.Styles[s].ToString().ToLowerInvariant()}: mean height reached";
        }
        // Half a level of margin on both sides keeps the end markers whole: levels 1 to 30 give an
        // axis from 0.5 to 30.5. The top of 102 leaves room above a line at 100%.
        plot.Axes.SetLimits(options.From - 0.5, options.To + 0.5, 0, 102);
        plot.ShowLegend(Alignment.UpperRight);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        plot.SavePng(path, 1400, 700);
        Console.WriteLine($"plot written to {path}");
    }
}
