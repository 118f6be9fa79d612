/*
 * Checks how ApplySpeedModificatorsSystem moves a character's AngularSpeed: modifiers raise it,
 * MaxSpeed caps it and BaseDeceleration draws it back to BaseSpeed. Setup builds the world and the
 * character, and each test then ticks by hand and reads the component, so the expected numbers
 * follow from the tick lengths.
 */
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class SpeedModificatorsTests
{
    public SpeedModificatorsTests() => Runtime.Reset();

    /// <summary>
    /// The speed starts at the base of 4, and the default deceleration of 0 keeps gained speed from
    /// draining away. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (TowerWorld tw, EcsEntity character, LevelDescriptionAsset level) Setup(float maxSpeed = 10f, float deceleration = 0f)
    {
        var level = new LevelDescriptionAsset { BaseSpeed = 4f, MaxSpeed = maxSpeed, BaseDeceleration = deceleration };
        var view = new SceneObject("character").AddBehaviour<CharacterView>();
        var state = new GameState { Character = view };
        var tw = new TowerWorld(1f);
        tw.WithShared(new object[] { state }, new ApplySpeedModificatorsSystem());
        tw.TowerRecord.Level = level;
        var character = tw.OnTower(0, 0);
        tw.World.Add<Character>(character);
        tw.World.Add<AngularSpeed>(character).value = level.BaseSpeed;
        view.Entity = character;
        return (tw, character, level);
    }

    [Fact]
    public void DelayedModifierAcceleratesForItsTimeThenGoes()
    {
        var (tw, character, _) = Setup();
        using var _tw = tw;
        var modifiers = tw.World.Add<SpeedModificators>(character).value;
        modifiers.Add(new SpeedModifier { Acceleration = 10f, Time = 0.2f, Delay = 0.1f });
        var speed = tw.World.Get<AngularSpeed>(character)!;

        tw.Tick(0.1f); // delay runs out
        Assert.Equal(4f, speed.value, 5);
        // Two ticks of 0.1 at acceleration 10 add 1 each, taking 4 to 6, and use up the modifier's
        // time, so it leaves the list.
        tw.Tick(0.1f);
        tw.Tick(0.1f);
        Assert.Equal(6f, speed.value, 4);
        Assert.Empty(modifiers);
    }

    [Fact]
    public void SpeedIsClampedAndEasesBackToBase()
    {
        var (tw, character, _) = Setup(maxSpeed: 5f, deceleration: 2f);
        using var _tw = tw;
        var modifiers = tw.World.Add<SpeedModificators>(character).value;
        modifiers.Add(new SpeedModifier { Acceleration = 100f, Time = 0.1f });
        var speed = tw.World.Get<AngularSpeed>(character)!;

        // Unclamped, 100 × 0.1 would lift the speed to 14.
        tw.Tick(0.1f);
        Assert.Equal(5f, speed.value, 5);
        tw.Tick(0.25f);
        Assert.Equal(4.5f, speed.value, 5);
        // Each tick takes off 2 × 0.25 = 0.5, so the first reaches 4 and the second must stop
        // there instead of falling to 3.5.
        tw.Tick(0.25f);
        tw.Tick(0.25f);
        Assert.Equal(4f, speed.value, 5);
    }

    [Fact]
    public void NothingHappensWhileTheCharacterHasNoTower()
    {
        var (tw, character, _) = Setup();
        using var _tw = tw;
        // With a tower this modifier would add 1 in the tick; without one the speed stays exactly
        // 4.
        tw.World.Remove<TowerId>(character);
        tw.World.Add<SpeedModificators>(character).value.Add(new SpeedModifier { Acceleration = 10f, Time = 1f });
        tw.Tick(0.1f);

        Assert.Equal(4f, tw.World.Get<AngularSpeed>(character)!.value);
    }
}
