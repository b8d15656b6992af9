/*
 * Draws the difficulty of a level folder as a PNG chart. Run takes its figures from
 * StatsCommand.Measure, and Draw turns them into one score per level, shown as two groups of dots
 * with a rolling mean over both. The arrays are matched by index, so stats and score must keep the
 * same order.
 */
using System.CommandLine;
using ScottPlot;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.LevelForge;

internal static class PlotCommand
{
    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "folder holding Lv_1.json ..." };
        var png = new Option<string>("--png") { Description = "picture to write", Required = true };
        var jobs = new Option<int>("--jobs") { Description = "parallel workers", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new Command("plot", "Draw the difficulty curve of the level set.") { dir, png, jobs };
        command.SetAction(r => Work.Guard(() => Run(r.GetValue(dir)!, r.GetValue(png)!, r.GetValue(jobs))));
        return command;
    }

    private static int Run(string dir, string pngPath, int jobs)
    {
        var stats = StatsCommand.Measure(dir, jobs);
        // Measure has already printed the reason, so nothing more is said here.
        if (stats is null) return 1;
        Draw(stats, pngPath);
        Console.WriteLine($"drew {stats.Length} levels to {pngPath}");
        return 0;
    }

    private static void Draw(LevelStats[] stats, string pngPath)
    {
        double[] x = [.. stats.Select(s => (double)s.Level)];
        double[] waste = [.. stats.Select(s => (double)s.NonLowering)];
        // Effort breaks ties inside one waste count: drawn as a fraction of a step so that the
        // dots of a count spread out by how hard they were to search.
        double maxLog = Math.Log10(stats.Max(s => s.Effort) + 1);
        // The effort part runs from 0 to 0.8, so a dot never reaches the next waste count. With a
        // highest effort of 999999, a level with waste 2 and effort 999 scores 2 + 0.8 * 3 / 6 =
        // 2.4. Adding 1 keeps the logarithm defined at effort 0.
        double[] score = [.. stats.Select(s => s.NonLowering + 0.8 * Math.Log10(s.Effort + 1) / maxLog)];
        double[] trend = Rolling(score, 15);

        // Levels 15, 20, 25 and so on qualify; 5 and 10 count as regular files.
        bool IsBreather(LevelStats s) => s.Level > 10 && s.Level % 5 == 0;

        var plot = new Plot();
        plot.Title("Vellmora level set: difficulty by file");
        plot.XLabel("file number (101-1000 repeat for ever)");
        plot.YLabel("difficulty: wasted moves of a shortest solution + search effort");

        double[] rx = [.. stats.Where(s => !IsBreather(s)).Select(s => (double)s.Level)];
        // The index is paired on before filtering, so each level still finds its own score; the
        // filter must match the one for rx.
        double[] ry = [.. stats.Select((s, i) => (s, i)).Where(p => !IsBreather(p.s)).Select(p => score[p.i])];
        var regular = plot.Add.ScatterPoints(rx, ry);
        regular.MarkerSize = 4;
        regular.Color = Colors.SteelBlue.WithAlpha(0.6);
        regular.LegendText = "file";

        double[] bx = [.. stats.Where(IsBreather).Select(s => (double)s.Level)];
        double[] by = [.. stats.Select((s, i) => (s, i)).Where(p => IsBreather(p.s)).Select(p => score[p.i])];
        var easy = plot.Add.ScatterPoints(bx, by);
        easy.MarkerSize = 5;
        easy.Color = Colors.SeaGreen;
        easy.LegendText = "breather (every fifth file)";

        var line = plot.Add.ScatterLine(x, trend);
        line.LineWidth = 3;
        line.Color = Colors.OrangeRed;
        line.LegendText = "mean of 15 files";

        // Half a step back puts the line between the last file before the loop and the first one
        // in it.
        var loop = plot.Add.VerticalLine(CurvePlanner.LoopStart - 0.5);
        loop.Color = Colors.Gray;
        loop.LinePattern = LinePattern.Dashed;
        loop.Text = "loop starts";

        // Scores reach at most the highest waste plus 0.8, which leaves 0.4 free above the dots.
        // Max needs at least one level, and Measure returns null for an empty folder.
        plot.Axes.SetLimits(0, stats.Length + 1, -0.2, waste.Max() + 1.2);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(pngPath, 1600, 700);
    }

    private static double[] Rolling(double[] values, int window)
    {
        var result = new double[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // A window of 15 reaches 7 values to each side and is cut off at the ends: index 0
            // averages up to 8 values. An even window takes one more than its size, so 4 averages
            // 5.
            int from = Math.Max(0, i - window / 2), to = Math.Min(values.Length - 1, i + window / 2);
            double sum = 0;
            for (int j = from; j <= to; j++) sum += values[j];
            result[i] = sum / (to - from + 1);
        }
        return result;
    }
}
