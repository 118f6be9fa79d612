/*
 * Covers the saved player state and the reuse of ECS components. GameStateTests sends GameState
 * through Prefs and a store file in a directory of its own. ComponentReuseTests shows that the
 * world hands a removed component instance out again, so what a new owner finds in it depends on
 * which fields were cleared at removal. Code that adds such a component has to set the surviving
 * fields itself.
 */
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Core;

public sealed class GameStateTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test runs at the same time from sharing a store file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimvale-gs-" + Guid.NewGuid().ToString("N"));

    public GameStateTests()
    {
        Runtime.Reset();
        Application.SetDataDirectory(_dir);
    }

    public void Dispose()
    {
        // A test that saved nothing may have left no directory. The DirectoryNotFoundException
        // this gives is an IOException and is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writing -5 stores 0, and the event reports the clamped value: (10, 0). Writing 10 over 10
    /// still raises the event, so listeners cannot take it as proof of a change.
    /// </summary>
    [Theory]
    [InlineData(10, -5, 0)]
    [InlineData(10, 10, 10)]
    [InlineData(0, 250, 250)]
    public void CurrencyClampsAtZeroAndRaisesOnEveryWrite(int start, int write, int stored)
    {
        // The start value is set before the handler is attached, so only the write under test is
        // recorded.
        var gs = new GameState { Currency = start };
        var events = new List<(float, float)>();
        gs.RubinChanged += (o, n) => events.Add((o, n));
        gs.Currency = write;
        Assert.Equal(stored, gs.Currency);
        Assert.Equal(new[] { ((float)start, (float)stored) }, events);
    }

    [Fact]
    public void EmptyStoreStartsAtLevelZeroWithNoCurrencyAndHoldControl()
    {
        // Starts from values other than the defaults, since Restore has to overwrite them even
        // when the store is empty.
        var gs = new GameState { Currency = 7, CurrentLevel = 3, ControlMode = ControlMode.Swipe };
        float? announced = null;
        gs.RubinChanged += (_, n) => announced = n;
        gs.Restore();
        Assert.Equal(0, gs.Currency);
        Assert.Equal(0, gs.CurrentLevel);
        Assert.Equal(ControlMode.Hold, gs.ControlMode);
        Assert.Equal(0f, announced);
    }

    [Fact]
    public void SaveThenRestoreRoundTripsThroughTheStoreFile()
    {
        new GameState { Currency = 1234, CurrentLevel = 5, ControlMode = ControlMode.Tap }.Save();
        // GameState.Save only reaches Prefs. Writing the file and loading it again makes the
        // restored values come from disk.
        Prefs.Save();
        Prefs.Load();
        var gs = new GameState();
        gs.Restore();
        Assert.Equal((1234, 5, ControlMode.Tap), (gs.Currency, gs.CurrentLevel, gs.ControlMode));
        Assert.Contains("\"CurrentLevel\"", File.ReadAllText(Prefs.FilePath));
    }
}

public sealed class ComponentReuseTests
{
    [Fact]
    public void ReusedFloorSpeedStartsAtZeroAndKeepsItsAcceleration()
    {
        var world = new EcsWorld();
        var e = world.NewEntity();
        var fs = world.Add<FloorSpeed>(e);
        fs.value = 10;
        fs.acceleration = 3;
        // A second component keeps the entity from becoming empty when FloorSpeed is removed, as
        // it is used again afterwards.
        world.Add<Character>(e);
        world.Remove<FloorSpeed>(e);
        var reused = world.Add<FloorSpeed>(e);
        Assert.Same(fs, reused);
        Assert.Equal(0, reused.value);
        // The acceleration of 3 survives removal while the speed returns to 0.
        Assert.Equal(3, reused.acceleration);
    }

    [Fact]
    public void ReusedTowerKeepsHeightLevelOrderAndDomeButClearsItsLists()
    {
        var world = new EcsWorld();
        var e = world.NewEntity();
        var t = world.Add<Tower>(e);
        t.Height = 42; t.LevelIndex = 3; t.Order = 2; t.DomeHeight = 5; t.DomeMaxRadius = 6; t.DomeMaxRadiusY = 7;
        t.Radius.Add(4); t.Children.Add(e); t.Floors.Add(e); t.Level = new LevelDescriptionAsset();
        // Removing the entity releases its Tower, and the next Add, on another entity, receives
        // the same instance.
        world.RemoveEntity(e);
        var reused = world.Add<Tower>(world.NewEntity());
        Assert.Same(t, reused);
        Assert.Equal((42f, 3, 2, 5f, 6f, 7f), (reused.Height, reused.LevelIndex, reused.Order, reused.DomeHeight, reused.DomeMaxRadius, reused.DomeMaxRadiusY));
        Assert.Empty(reused.Radius);
        Assert.Empty(reused.Children);
        Assert.Empty(reused.Floors);
        Assert.Null(reused.Level);
    }

    [Fact]
    public void RemovingAnEntityEmptiesItsTransformRefButLeavesTheObjectAlive()
    {
        Runtime.Reset();
        var world = new EcsWorld();
        var e = world.NewEntity();
        var go = new SceneObject("view");
        var tr = world.Add<TransformRef>(e);
        tr.value = go.Transform;
        world.RemoveEntity(e);
        // The released component lets go of the Transform, but destroying the SceneObject is left
        // to others.
        Assert.Null(tr.value);
        Assert.False(go.IsDestroyed);
    }
}
