using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>What finishing a daily run did.</summary>
public readonly record struct DailyFinish(bool Counted, bool BonusPaid, int Streak, bool NewBest);

/// <summary>
/// The daily tower's own progress in the store, apart from the levels: the best share of a date's tower
/// (one key, for the date last played), the streak of days a daily run was finished on its own day, and
/// the day the daily gem bonus was last paid. Finishing writes the bonus and the currency in one commit.
/// </summary>
public static class DailyProgress
{
    /// <summary>Gems paid for the first daily run finished on its day.</summary>
    public const int Bonus = 5;

    private const string BestDayKey = StoredKeys.DailyBestDay;
    private const string StreakKey = StoredKeys.DailyStreak;
    private const string LastDayKey = StoredKeys.DailyLastDay;
    private const string BonusDayKey = StoredKeys.DailyBonusDay;

    /// <summary>Where the best share (0..1) of a date's tower is kept; only the last date played keeps one.</summary>
    public static string BestKey(int date)
    {
        // The day played is asked for again each run: its key is kept.
        var last = _lastBestKey;
        if (last != null && last.Date == date) return last.Key;
        last = new DayKey(date, StoredKeys.DailyBestPrefix + date.ToString(CultureInfo.InvariantCulture));
        _lastBestKey = last;
        return last.Key;
    }

    private sealed record DayKey(int Date, string Key);
    private static DayKey? _lastBestKey;

    /// <summary>A daily run of <paramref name="date"/> begins: an older date's best is let go.</summary>
    public static void Begin(int date)
    {
        int kept = Prefs.GetInt(BestDayKey, 0);
        if (kept == date) return;
        if (kept != 0) Prefs.DeleteKey(BestKey(kept));
        Prefs.SetInt(BestDayKey, date);
    }

    /// <summary>The best share of the date's tower, 0 when none is kept.</summary>
    public static float Best(int date) => Prefs.GetInt(BestDayKey, 0) == date ? BestProgress.Load(date, BestKey(date)) : 0f;

    /// <summary>Days in a row with a finished daily run, as of <paramref name="today"/> (0 once a day was missed).</summary>
    public static int Streak(int today)
    {
        int last = Prefs.GetInt(LastDayKey, 0);
        if (last != today && last != DailyTower.AddDays(today, -1)) return 0;
        return Math.Max(0, Prefs.GetInt(StreakKey, 0));
    }

    public static bool BonusPaidOn(int today) => Prefs.GetInt(BonusDayKey, 0) == today;

    /// <summary>Removes the daily tower's progress (a reset of the player's progress).</summary>
    public static void Clear()
    {
        int kept = Prefs.GetInt(BestDayKey, 0);
        if (kept != 0) Prefs.DeleteKey(BestKey(kept));
        Prefs.DeleteKey(BestDayKey);
        Prefs.DeleteKey(StreakKey);
        Prefs.DeleteKey(LastDayKey);
        Prefs.DeleteKey(BonusDayKey);
    }

    /// <summary>
    /// A daily run of <paramref name="date"/> ended. Only today's tower counts for the streak and the bonus;
    /// the first one finished today pays <see cref="Bonus"/> gems. Currency and daily values go to disk in one write.
    /// </summary>
    public static DailyFinish Finish(GameState state, int date, int today)
    {
        if (date != today) return new DailyFinish(false, false, Streak(today), false);
        int streak = Streak(today);
        if (Prefs.GetInt(LastDayKey, 0) != today) streak++;
        Prefs.SetInt(StreakKey, streak);
        Prefs.SetInt(LastDayKey, today);
        bool bonus = !BonusPaidOn(today);
        if (bonus)
        {
            state.Currency += Bonus;
            Prefs.SetInt(BonusDayKey, today);
        }
        ProgressCommit.Store(state);
        return new DailyFinish(true, bonus, streak, false);
    }
}
