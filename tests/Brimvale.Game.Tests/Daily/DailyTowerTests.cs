/*
 * Plays whole games through GameRun with a daily date requested before boot, and checks the
 * generated tower, the bonus and streak, and the separation from normal progress. Dates are
 * integers of the form yyyymmdd, so moving by days has to go through DailyTower.AddDays. The clock
 * and the data directory are handed over in beforeBoot, ahead of the game's start. Tests that need
 * several days move a fake clock and keep one data directory across runs.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Daily;

/// <summary>The daily tower: one tower a date, its own best, streak and bonus, and the stored level left alone.</summary>
public sealed class DailyTowerTests
{
    /// <summary>
    /// The time stands still until a test sets it, so no run can slip over midnight.
    /// </summary>
    private sealed class FakeClock : IUtcClock
    {
        public DateTime UtcNow { get; set; } = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);
    }

    private const int Christmas = 20261225;

    private static GameRun DailyRun(int date, int seed) => new(seed: seed, beforeBoot: _ => DailyTower.Request(date));

    /// <summary>What makes a tower itself: its height, radii and every obstacle's place and kind.</summary>
    private static string Signature(GameRun run)
    {
        // The world may exist before its tower is built, so this waits for the first obstacle
        // before reading anything.
        run.Until(() => GameRun.Find<EcsStartup>()?.World is { } w && w.GetFilter<EcsFilter<Obstacle>>().GetEntitiesCount() > 0, 10, "the tower");
        var world = run.World;
        var tower = world.Get<Tower>(world.Get<TowerId>(run.CharacterEntity)!.value)!;
        var parts = new List<string> { $"h{tower.Height} n{tower.LevelNumber}", string.Join(",", tower.Radius) };
        var obstacles = world.GetFilter<EcsFilter<Obstacle, TowerCoordinates>>();
        for (int i = 0; i < obstacles.GetEntitiesCount(); i++)
        {
            var c = obstacles.Get2(i);
            // Positions are compared to three decimals. The parts keep the filter's order, so the
            // same obstacles made in another order would count as a different tower.
            parts.Add($"{c.Floor:F3}/{c.Angle:F3}/{obstacles.Get1(i).Description?.Name}/{obstacles.Get1(i).Description?.MovementType?.Name}");
        }
        return string.Join(";", parts);
    }

    [Fact]
    public void ADatesTowerIsTheSameAcrossStartsAndTheNextDatesIsNot()
    {
        string first, again, next;
        using (var run = DailyRun(Christmas, seed: 1)) first = Signature(run);
        // Another game seed with the same date must change nothing. The third run goes back to
        // seed 1, so its difference can only come from the date.
        using (var run = DailyRun(Christmas, seed: 987)) again = Signature(run);
        using (var run = DailyRun(DailyTower.AddDays(Christmas, 1), seed: 1)) next = Signature(run);

        Assert.Equal(first, again);
        Assert.NotEqual(first, next);
    }

    [Fact]
    public void EveryDayOfAYearGetsALevelBetweenFifteenAndTwentyFive()
    {
        var levels = new HashSet<int>();
        // 366 days reach from 1 January 2026 to 1 January 2027.
        for (int d = 0; d < 366; d++)
        {
            int level = DailyTower.LevelIndex(DailyTower.AddDays(20260101, d));
            // The index counts from zero, so levels 15 to 25 are indices 14 to 24. That makes 11
            // values, and the count below shows that they all occur.
            Assert.InRange(level + 1, 15, 25);
            levels.Add(level);
        }
        Assert.Equal(11, levels.Count);
    }

    /// <summary>
    /// Spaces round the date are accepted. 2026-02-30 has the right form but is no real day, and
    /// failure leaves 0 in the out value.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24", 20261224)]
    [InlineData(" 2027-01-01 ", 20270101)]
    [InlineData("2026-02-30", 0)]
    [InlineData("24.12.2026", 0)]
    [InlineData("tomorrow", 0)]
    public void DatesAreReadAsYearMonthDay(string text, int expected)
    {
        Assert.Equal(expected != 0, DailyTower.TryParse(text, out var date));
        Assert.Equal(expected, date);
    }

    [Fact]
    public void TheBonusPaysOncePerDayAndTheStreakCountsDaysInARow()
    {
        var clock = new FakeClock();
        using var data = new TempDataDir();
        // Plays one run to its result screen and packs the outcome into one number: the streak,
        // negative if no bonus was paid. So -2 means a streak of 2 and no bonus.
        int Play(int date)
        {
            using var run = new GameRun(seed: 1, beforeBoot: d =>
            {
                // The runs share this directory, which is how currency and streak carry over from
                // one game to the next.
                Application.SetDataDirectory(data.Path);
                DailyTower.Clock = clock;
                DailyTower.Request(date);
            });
            run.StartRun();
            run.DieHere();
            run.Until(() => run.UI.LoseScreen.RestartScreen.IsVisible, 10, "the result screen");
            run.Step(2);
            var result = GameRun.Find<DailyRunWatcher>()!.Result!.Value;
            Assert.True(Prefs.GetInt(StoredKeys.CurrentLevel, 0) == 0, "the daily tower leaves the stored level alone");
            return result.BonusPaid ? result.Streak : -result.Streak;
        }
        int Currency() => Prefs.GetInt(StoredKeys.Currency, 0);
        // Read off the test's clock: between runs the game's clock is the system's again.
        int Today() => DailyTower.DateNumber(clock.UtcNow);

        Assert.Equal(1, Play(Today()));                       // first of the day: bonus, streak 1
        int afterFirst = Currency();
        Assert.True(afterFirst >= DailyProgress.Bonus, $"currency {afterFirst} holds the bonus");
        Assert.Equal(-1, Play(Today()));                      // same day: no second bonus
        // The equal amount also shows that dying at once earns nothing by itself, which the exact
        // sum on the next day relies on.
        Assert.Equal(afterFirst, Currency());
        clock.UtcNow = clock.UtcNow.AddDays(1);
        Assert.Equal(2, Play(Today()));                       // next day: bonus again, streak 2
        Assert.Equal(afterFirst + DailyProgress.Bonus, Currency());
        Assert.Equal(-2, Play(DailyTower.AddDays(Today(), -3))); // an old date's tower pays and counts nothing
        // The last counted day was the 25th and the clock now shows the 27th, so the 26th was
        // missed. The streak reads 0 before playing, and the new run starts it at 1.
        clock.UtcNow = clock.UtcNow.AddDays(2);
        Assert.Equal(0, DailyProgress.Streak(Today()));       // a day missed ends the streak
        Assert.Equal(1, Play(Today()));
    }

    [Fact]
    public void WinningTheDailyTowerKeepsTheStoredLevelAndItsBestApart()
    {
        var clock = new FakeClock();
        using var run = new GameRun(seed: 1, beforeBoot: d =>
        {
            Prefs.SetInt(StoredKeys.CurrentLevel, 3);
            DailyTower.Clock = clock;
            // Today is read after the fake clock is in place; the other order would request the
            // system's date.
            DailyTower.Request(DailyTower.Today);
        });
        run.StartRun();
        Assert.Equal(3, run.State.CurrentLevel);
        int level = run.Tower.LevelNumber;
        Assert.Equal(DailyTower.LevelIndex(DailyTower.Today), level);
        // A pending target floor could pull the character back from the place set next. It may be
        // absent, hence noError.
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        run.Coordinates.Floor = run.Tower.Height + 0.5f;
        run.Until(() => run.UI.WinScreen.IsVisible, 10, "the win screen");
        run.Step(2);

        Assert.Equal(3, run.State.CurrentLevel);
        Assert.Equal(3, Prefs.GetInt(StoredKeys.CurrentLevel, 0));
        Assert.Contains(run.Analytics.Lines, l => l == "progression Start Daily " + DailyTower.Today);
        // A win on the daily tower must not create a best for the ordinary level with the same
        // number.
        Assert.False(Prefs.HasKey(BestProgress.Key(level)), "the level's own best is untouched");
        Assert.True(DailyProgress.Best(DailyTower.Today) > 0.99f, "the daily tower keeps its own best");
        Assert.True(GameRun.Find<DailyRunWatcher>()!.Result!.Value.BonusPaid);
    }
}
