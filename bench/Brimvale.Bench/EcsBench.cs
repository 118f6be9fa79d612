/*
 * Measures an ECS world with two benchmarks that share the world built once in Setup. In a
 * schedule pass MoveSystem advances the entities and toggles their Flag, FlagSystem answers
 * reacted Flag entities with new Event entities, and the strip ends the pass. The other benchmark
 * creates and removes a hundred entities. State carries over between invocations, so each pass
 * starts from the Floor values the last one left.
 */
using BenchmarkDotNet.Attributes;
using Brimvale.Ecs;

namespace Brimvale.Bench;

/// <summary>
/// The world on its own: one schedule pass over a tower-sized set of entities (iteration,
/// add/remove of pooled markers, a reactive step, the one-frame strip), and entity churn.
/// </summary>
[MemoryDiagnoser]
public class EcsBench
{
    public sealed class Place : IEcsAutoReset
    {
        public float Angle;
        public float Floor;

        public void Reset()
        {
            Angle = 0f;
            Floor = 0f;
        }
    }

    public sealed class Spin
    {
        public float Value;
    }

    public sealed class Flag
    {
    }

    public sealed class Frozen
    {
    }

    public sealed class Event
    {
        public EcsEntity Target;
    }

    private sealed class MoveSystem : IEcsRunSystem
    {
        /// <summary>
        /// Not assigned in this class, and Run uses it unchecked, so it has to be filled in before
        /// the first pass.
        /// </summary>
        private readonly EcsWorld _world = null!;
        private readonly EcsFilter<Place, Spin>.Exclude<Frozen> _moving = null!;

        public void Run()
        {
            foreach (var i in _moving)
            {
                var place = _moving.Get1(i);
                place.Angle += _moving.Get2(i).Value;
                place.Floor += 1f;
                // True on one pass in eight per entity: one starting at Floor 5 gains Flag on its
                // third pass (8) and loses it on the fourth (9). On most passes there is no Flag
                // to remove, hence noError.
                if (((int)place.Floor & 7) == 0)
                    _world.Ensure<Flag>(_moving.GetEntity(i));
                else
                    _world.Remove<Flag>(_moving.GetEntity(i), noError: true);
            }
        }
    }

    private sealed class FlagSystem : EcsReactiveSystem<Flag>
    {
        private readonly EcsWorld _world = null!;

        public override void RunReactive()
        {
            for (int i = 0; i < ReactedEntities.Count; i++)
            {
                _world.NewEntity<Event>(out var evt);
                evt.Target = ReactedEntities[i];
            }
        }
    }

    [Params(2000)]
    public int Entities;

    private EcsWorld _world = null!;
    private EcsSystems _systems = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new EcsWorld();
        _systems = new EcsSystems(_world).Add(new MoveSystem()).Add(new FlagSystem()).OneFrame<Event>();
        _systems.Initialize();
        for (int i = 0; i < Entities; i++)
        {
            var e = _world.NewEntity<Place, Spin, Flag>(out var place, out var spin, out _);
            // Different starting floors spread the multiples of eight, so the entities do not all
            // change Flag in the same pass.
            place.Floor = i;
            spin.Value = 0.01f;
            if (i % 10 == 0)
                _world.Add<Frozen>(e);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _systems.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void SchedulePass()
    {
        _systems.Run();
        _world.StripOneFrames();
    }

    [Benchmark]
    public void CreateAndRemoveHundredEntities()
    {
        // On the stack, so the handles add nothing to the allocations that MemoryDiagnoser
        // reports.
        Span<EcsEntity> made = stackalloc EcsEntity[100];
        for (int i = 0; i < made.Length; i++)
            made[i] = _world.NewEntity<Event, Spin, Frozen>(out _, out _, out _);
        for (int i = 0; i < made.Length; i++)
            _world.RemoveEntity(made[i]);
    }
}
