/*
 * Condenses the attempts of a sweep into one row per level and style, then presents the rows.
 * LevelRow.Summarise does the grouping and averaging, and its order by level matters later, since
 * LargestStep treats adjacent rows as neighbouring levels. LevelReport prints the table with a
 * summary line per style, and writes the same rows as CSV on request.
 */
using System.Globalization;
using System.Text;

namespace Brimvale.Bench;

/// <summary>One level and style of a sweep: first-attempt wins and what the attempts reached and took.</summary>
internal sealed record LevelRow(int Level, PressStyle Style, int Runs, int Wins, float MeanHeight, float Gems, float GemsOnTower,
    float WinPoints, float FailPoints, int Floors, string Segments, float Speed, int Killers, float MedianWinTime, string KilledBy)
{
    public float WinRate => Runs == 0 ? 0 : (float)Wins / Runs;

    /// <summary>
    /// Groups exist only for levels and styles that were attempted, so a group holds at least one
    /// attempt and the averages over it cannot fail. Wins or fails may be empty, which is why their
    /// averages are guarded.
    /// </summary>
    public static List<LevelRow> Summarise(List<LevelProbe.Attempt> attempts, LevelOptions options)
    {
        var rows = new List<LevelRow>();
        foreach (var group in attempts.GroupBy(a => (a.Level, a.Style)).OrderBy(g => g.Key.Level).ThenBy(g => g.Key.Style))
        {
            var all = group.ToList();
            var wins = all.Where(a => a.Won).ToList();
            var fails = all.Where(a => !a.Won).ToList();
            var times = wins.Select(a => a.Seconds).OrderBy(t => t).ToList();
            // The three most frequent causes, such as "time×3, bullet×1"; empty when no attempt
            // failed.
            string by = string.Join(", ", fails.GroupBy(a => a.Killer).OrderByDescending(g => g.Count()).Take(3)
                .Select(g => $"{g.Key}×{g.Count()}"));
            var first = all[0];
            // Floors, segments, speed and killers come from the group's first attempt and are not
            // averaged. The median takes the upper middle of an even count: with 4 wins, index 2
            // of the sorted times. NaN marks a row without wins, and both outputs test for it.
            rows.Add(new LevelRow(group.Key.Level, group.Key.Style, all.Count, wins.Count, all.Average(a => a.Height),
                (float)all.Average(a => a.Gems), (float)all.Average(a => a.GemsOnTower),
                wins.Count == 0 ? 0 : (float)wins.Average(a => a.Points), fails.Count == 0 ? 0 : (float)fails.Average(a => a.Points),
                first.Floors, first.Segments, first.Speed, first.Killers, times.Count == 0 ? float.NaN : times[times.Count / 2], by));
        }
        return rows;
    }
}

/// <summary>The sweep's table on the console and as CSV.</summary>
internal static class LevelReport
{
    public static void Print(List<LevelRow> rows, LevelOptions options)
    {
        var p = options.Profile;
        Console.WriteLine(options.Player == "human"
            ? $"player human, reaction {p.Reaction:0.###} s, press gap {p.PressGap:0.###} s, jitter {p.Jitter:0.###} s, {options.Seeds} seeds"
            : $"player {options.Player}, {options.Seeds} seeds");
        Console.WriteLine("level  style  floors  segs   speed  killers  wins     rate  height  gems/tower  win time  killed by");
        foreach (var r in rows)
            Console.WriteLine($"{r.Level,5}  {r.Style,-5}  {r.Floors,6}  {r.Segments,-5}  {r.Speed,5:0}  {r.Killers,7}  {r.Wins,2}/{r.Runs,-3}  " +
                $"{r.WinRate * 100,4:0}%  {r.MeanHeight,6:0.00}  {r.Gems,4:0.0}/{r.GemsOnTower,-5:0}  {(float.IsNaN(r.MedianWinTime) ? "-" : r.MedianWinTime.ToString("0.0", CultureInfo.InvariantCulture)),8}  {r.KilledBy}");
        foreach (var style in options.Styles)
        {
            var mine = rows.Where(r => r.Style == style).ToList();
            Console.WriteLine($"{style}: {mine.Sum(r => r.Wins)}/{mine.Sum(r => r.Runs)} first-attempt wins; " +
                $"largest change of a three-level mean: {LargestStep(mine) * 100:0.0} points");
        }
    }

    /// <summary>Largest change between the win-rate means of neighbouring three-level windows.</summary>
    public static float LargestStep(List<LevelRow> rows)
    {
        float largest = 0;
        // Needs four rows, otherwise the result stays 0. The windows share two rows, so rates of
        // 1, 0.5, 0.5 and 0.25 give means of 0.667 and 0.417, a change of 0.25.
        for (int i = 1; i + 2 < rows.Count; i++)
        {
            float before = (rows[i - 1].WinRate + rows[i].WinRate + rows[i + 1].WinRate) / 3;
            float after = (rows[i].WinRate + rows[i + 1].WinRate + rows[i + 2].WinRate) / 3;
            largest = MathF.Max(largest, MathF.Abs(after - before));
        }
        return largest;
    }

    public static void WriteCsv(List<LevelRow> rows, string path)
    {
        // The column order must match the values joined below. KilledBy is not among them; its own
        // commas would split the cell.
        var csv = new StringBuilder("level,style,runs,wins,win_rate,mean_height,gems,gems_on_tower,win_points,fail_points,floors,segments,speed,killers,median_win_s\n");
        foreach (var r in rows)
            csv.Append(string.Join(',', r.Level, r.Style.ToString().ToLowerInvariant(), r.Runs, r.Wins, F(r.WinRate), F(r.MeanHeight), F(r.Gems),
                F(r.GemsOnTower), F(r.WinPoints), F(r.FailPoints), r.Floors, r.Segments, F(r.Speed), r.Killers,
                float.IsNaN(r.MedianWinTime) ? "" : F(r.MedianWinTime))).Append('\n');
        // The path is made absolute first, so that a bare file name also yields a directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, csv.ToString());
        Console.WriteLine($"table written to {path}");
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point; a comma would add a column.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
