using System.Runtime.CompilerServices;
using Brimvale.Ecs;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Replays;

/// <summary>
/// Recorded runs kept with the tests (one per movement type of the shipped content, and one with a
/// continue) must play back to the same outcome, points and world checksum, so any change of how the
/// game plays shows up here first.
///
/// A change that alters play on purpose (content tuning, a rule) re-records them:
///   BRIMVALE_RERECORD_GOLDEN=1 dotnet test tests/Brimvale.Game.Tests --filter GoldenReplay
/// then commit the files in tests/Brimvale.Game.Tests/Replays/Golden.
/// </summary>
public sealed class GoldenReplayTests : IClassFixture<GoldenReplayTests.Rerecording>
{
    public const string RerecordVariable = "BRIMVALE_RERECORD_GOLDEN";
    public const string ContinueName = "continue";
    private const string Command = "BRIMVALE_RERECORD_GOLDEN=1 dotnet test tests/Brimvale.Game.Tests --filter GoldenReplay";
    private const int Seed = 7;

    public static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "Replays", "Golden");

    private static string SourceFolder([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Golden");

    /// <summary>One golden per movement type the shipped content has, and the continue.</summary>
    public static IEnumerable<object[]> Goldens()
    {
        foreach (var name in MovementTypes()) yield return new object[] { "move-" + name };
        yield return new object[] { ContinueName };
    }

    [Theory]
    [MemberData(nameof(Goldens))]
    public void GoldenReplayPlaysBackAsRecorded(string name)
    {
        var path = Path.Combine(OutputFolder, name + Replay.Extension);
        Assert.True(File.Exists(path), $"golden replay {name} is missing; record it with: {Command}");
        Assert.True(ReplayPlayback.TryOpen(path, GameRun.Shipped, out var replay, out var error),
            $"golden replay {name}: {error}. If the content changed on purpose, re-record with: {Command}");

        var played = ReplayRun.Play(replay);

        Assert.True(played.ExitCode == ReplayPlayer.Match,
            $"golden replay {name} ({replay.Outcome.Summary} on level {replay.LevelIndex + 1}): {played.Message}. " +
            $"If the change of behaviour is intended, re-record with: {Command}");
    }

    [Fact]
    public void TheGoldenSetHoldsAWinADeathAndAContinue()
    {
        var kinds = new HashSet<RunOutcomeKind>();
        foreach (var row in Goldens())
        {
            var path = Path.Combine(OutputFolder, (string)row[0] + Replay.Extension);
            if (File.Exists(path)) kinds.Add(Replay.Load(path).Outcome.Kind);
        }
        Assert.Contains(RunOutcomeKind.Win, kinds);
        Assert.Contains(RunOutcomeKind.Death, kinds);
        var continued = Replay.Load(Path.Combine(OutputFolder, ContinueName + Replay.Extension));
        Assert.Contains(continued.Strings, s => s.EndsWith("/Continue", StringComparison.Ordinal));
        Assert.Contains(continued.Strings, s => s.EndsWith("/Watch", StringComparison.Ordinal));
    }

    private static List<string> MovementTypes()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asset in GameRun.Shipped.Set.All)
            if (asset is MovementTypeAsset) names.Add(Tag(asset.GetType()));
        return names.ToList();
    }

    private static string Tag(Type t) => t.Name.Replace("MoveTypeAsset", "").Replace("MovementTypeAsset", "").Replace("TypeAsset", "")
        .Replace("Asset", "");

    /// <summary>Re-records every golden when <see cref="RerecordVariable"/> is set, before any is played.</summary>
    public sealed class Rerecording
    {
        public Rerecording()
        {
            if (Environment.GetEnvironmentVariable(RerecordVariable) != "1") return;
            var folders = new[] { SourceFolder(), OutputFolder };
            foreach (var f in folders) Directory.CreateDirectory(f);
            var types = MovementTypes();
            for (int i = 0; i < types.Count; i++)
            {
                // Every other one dies on purpose, so deaths are covered as well as wins.
                bool die = i % 2 == 1;
                var replay = RecordWithMovement(types[i], die);
                Save(folders, "move-" + types[i], replay);
            }
            Save(folders, ContinueName, RecordContinue());
        }

        private static void Save(string[] folders, string name, Replay replay)
        {
            foreach (var f in folders) File.WriteAllBytes(Path.Combine(f, name + Replay.Extension), replay.ToBytes());
        }

        private static Replay RecordWithMovement(string type, bool die)
        {
            int levels = GameRun.Shipped.LevelCollection.Levels.Length;
            for (int level = 0; level < levels; level++)
            {
                if (!TowerHas(level, type)) continue;
                var (replay, _, _) = ReplayRun.RecordAutoplay(Seed, level, recklessFrom: die ? 0.3f : 2f, recklessUntil: 2f);
                // A reckless climb can still get through a gentle tower; then a later one of the same type is used.
                if (die && replay.Outcome.Kind != RunOutcomeKind.Death) continue;
                return replay;
            }
            throw new InvalidOperationException($"no level of the shipped content has {type} obstacles" + (die ? " and ends in a death" : ""));
        }

        private static Replay RecordContinue()
        {
            for (int level = 4; level < 20; level++)
            {
                // The bot watches the death cam on the offer first, so the look back is played back too.
                var (replay, _, analytics) = ReplayRun.RecordAutoplay(Seed, level, recklessFrom: 0.55f, recklessUntil: 0.62f,
                    watchDeaths: true);
                if (analytics.Contains("design Continue Game Ad Watch rewarded")) return replay;
            }
            throw new InvalidOperationException("no autoplayed run took the continue");
        }

        private static bool TowerHas(int level, string type)
        {
            using var run = new GameRun(seed: Seed, level: level);
            run.Until(() => GameRun.Find<EcsStartup>()?.World is { } w && w.GetFilter<EcsFilter<Obstacle>>().GetEntitiesCount() > 0, 10,
                "the tower");
            var obstacles = run.World.GetFilter<EcsFilter<Obstacle>>();
            for (int i = 0; i < obstacles.GetEntitiesCount(); i++)
                if (obstacles.Get1(i).Description?.MovementType is { } m && Tag(m.GetType()) == type) return true;
            return false;
        }
    }
}
