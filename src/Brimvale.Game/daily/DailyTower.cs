using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The date, from the system or from a test.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>
/// One tower a UTC day, the same for every player: the date picks a level between 15 and 25 and seeds the
/// generator just before the tower is built. Dates are whole numbers yyyymmdd. A daily run is asked for
/// before the game scene loads (the title's entry, --daily DATE) and lasts one scene.
/// </summary>
public static class DailyTower
{
    /// <summary>Level indices of the daily difficulty: levels 15 to 25 as the player counts them.</summary>
    public const int FirstLevel = 14;
    public const int LastLevel = 24;

    private static int _requested;

    static DailyTower() => Runtime.ResetHooks += () =>
    {
        _requested = 0;
        Clock = new SystemUtcClock();
    };

    public static IUtcClock Clock { get; set; } = new SystemUtcClock();

    /// <summary>Today's date (UTC) by <see cref="Clock"/>.</summary>
    public static int Today => DateNumber(Clock.UtcNow);

    /// <summary>The next game scene builds the tower of this date.</summary>
    public static void Request(int date) => _requested = date;

    /// <summary>The date asked for the scene being built, or 0; asking is used up.</summary>
    public static int TakeRequest()
    {
        int d = _requested;
        _requested = 0;
        return d;
    }

    public static int DateNumber(DateTime utc) => utc.Year * 10000 + utc.Month * 100 + utc.Day;

    /// <summary>True for a yyyymmdd number of a day that exists.</summary>
    public static bool IsDate(int date)
    {
        int y = date / 10000, m = date / 100 % 100, d = date % 100;
        return y is >= 2000 and <= 9999 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m);
    }

    public static DateTime ToDate(int date) => new(date / 10000, date / 100 % 100, date % 100, 0, 0, 0, DateTimeKind.Utc);

    public static int AddDays(int date, int days) => DateNumber(ToDate(date).AddDays(days));

    /// <summary>Reads "YYYY-MM-DD"; false for anything else or a day that does not exist.</summary>
    public static bool TryParse(string text, out int date)
    {
        date = 0;
        if (!DateTime.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)) return false;
        if (d.Year < 2000 || d.Year > 9999) return false;
        date = DateNumber(d);
        return true;
    }

    /// <summary>The generator's seed for the date's tower.</summary>
    public static int Seed(int date) => (int)Mix((uint)date, 0x5eed);

    /// <summary>The level index whose description and curves build the date's tower.</summary>
    public static int LevelIndex(int date) => FirstLevel + (int)(Mix((uint)date, 0x1e7e1) % (LastLevel - FirstLevel + 1));

    /// <summary>"Daily · Dec 24" for the title.</summary>
    public static string Caption(int date) => "Daily · " + ToDate(date).ToString("MMM d", CultureInfo.InvariantCulture);

    public static string Text(int date) => ToDate(date).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // A fixed integer hash (no runtime-seeded hashing): the same on every machine and every run.
    private static uint Mix(uint x, uint salt)
    {
        x ^= salt;
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }
}
