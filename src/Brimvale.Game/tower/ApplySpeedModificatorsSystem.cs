/*
 * Run takes the level of the tower the character stands on, adds acceleration from modifiers whose
 * delay is over, and drops those whose time is spent. With the list empty, the speed moves towards
 * BaseSpeed by at most BaseDeceleration times the frame time. If the character, its tower or the
 * level is missing, the frame is skipped and no timer advances.
 */
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Applies the character's pending accelerations; once none is left, eases the speed back to the level's
/// base speed. The speed stays between the level's base and maximum speed.
/// </summary>
public sealed class ApplySpeedModificatorsSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private GameState _gameState = null!;
    private EcsFilter<AngularSpeed, SpeedModificators, Character> _filter = null!;

    public void Run()
    {
        var character = _gameState?.Character;
        if (character == null) return;
        var towerId = _world.Get<TowerId>(character.Entity);
        if (towerId == null) return;
        var level = _world.Get<Tower>(towerId.value)?.Level;
        if (level == null) return;

        float dt = Time.DeltaTime;
        // Math.Clamp throws when its lower limit exceeds the upper, so a level with MaxSpeed below
        // BaseSpeed needs the pair sorted.
        float low = MathF.Min(level.BaseSpeed, level.MaxSpeed);
        float high = MathF.Max(level.BaseSpeed, level.MaxSpeed);
        foreach (var i in _filter)
        {
            var speed = _filter.Get1(i);
            var modifiers = _filter.Get2(i).value;
            // Backwards, so RemoveAt shifts only entries already handled.
            for (int m = modifiers.Count - 1; m >= 0; m--)
            {
                var modifier = modifiers[m];
                if (modifier.Delay > 0f)
                {
                    // The frame that uses up the delay adds no speed: 0.01 left at a 0.02 step
                    // becomes -0.01, and acceleration starts next frame.
                    modifier.Delay -= dt;
                    continue;
                }
                speed.value += dt * modifier.Acceleration;
                modifier.Time -= dt;
                if (modifier.Time <= 0f) modifiers.RemoveAt(m);
            }

            if (modifiers.Count == 0 && MathF.Abs(speed.value - level.BaseSpeed) > 0.0001f)
                speed.value = Damp.Toward(speed.value, level.BaseSpeed, dt * level.BaseDeceleration);

            speed.value = Math.Clamp(speed.value, low, high);
        }
    }
}
