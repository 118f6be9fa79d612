/*
 * Checks the life of an EcsSystems schedule: Add and Inject first, then Initialize once, Run as
 * often as needed, and Dispose. LoggingInit writes its start and stop to a shared log and can run
 * a callback in each, which lets the tests see both the order of calls and the state of the world
 * at that moment. Other tests cover reactive listeners and calls made out of turn.
 */
using Brimvale.Ecs.Tests.Fixtures;

namespace Brimvale.Ecs.Tests;

public sealed class ScheduleTests : IDisposable
{
    private readonly EcsWorld _world = new();
    private readonly EcsSystems _systems;
    private readonly List<string> _log = new();

    public ScheduleTests() => _systems = new EcsSystems(_world);

    public void Dispose()
    {
        _systems.Dispose();
        _world.Dispose();
    }

    private sealed class LoggingInit : IEcsInitSystem
    {
        private readonly string _name;
        private readonly List<string> _log;
        private readonly Action? _onInitialize;
        private readonly Action? _onDestroy;

        public LoggingInit(string name, List<string> log, Action? onInitialize = null, Action? onDestroy = null)
        {
            _name = name;
            _log = log;
            _onInitialize = onInitialize;
            _onDestroy = onDestroy;
        }

        public void Initialize()
        {
            _log.Add("init " + _name);
            // Runs after the log entry, so the entry is there even if the callback throws.
            _onInitialize?.Invoke();
        }

        public void Destroy()
        {
            _log.Add("destroy " + _name);
            _onDestroy?.Invoke();
        }
    }

    [Fact]
    public void InitSystemsStartInOrderAndStopInReverse()
    {
        _systems
            .Add(new LoggingInit("a", _log))
            .Add(new ActionSystem(() => _log.Add("run")))
            .Add(new LoggingInit("b", _log))
            .Add(new LoggingInit("c", _log));

        _systems.Initialize();
        _systems.Run();
        _systems.Dispose();
        // The second Dispose must do nothing: the expected log holds each destroy entry once.
        _systems.Dispose();

        // The run entry follows all three init entries, although its system was added between a
        // and b.
        Assert.Equal(new[] { "init a", "init b", "init c", "run", "destroy c", "destroy b", "destroy a" }, _log);
    }

    [Fact]
    public void EachInitializeAndDestroyIsAStepOfItsOwn()
    {
        var filter = _world.GetFilter<EcsFilter<Marker>>();
        // The -1 cannot be a count, so a callback that never ran is told apart from one that saw
        // an empty filter.
        int seenByReaderInitialize = -1;
        int seenByMakerDestroy = -1;
        EcsEntity created = default;
        // The maker's new entity must already be in the filter when the reader initializes, giving
        // 1. On disposal the reader goes first and removes that entity, so the maker sees 0.
        _systems
            .Add(new LoggingInit("maker", _log,
                () => created = _world.NewEntity<Marker>(out _),
                () => seenByMakerDestroy = filter.GetEntitiesCount()))
            .Add(new LoggingInit("reader", _log,
                () => seenByReaderInitialize = filter.GetEntitiesCount(),
                () =>
                {
                    _world.RemoveEntity(created);
                    _world.NewEntity();
                }));

        _systems.Initialize();
        _systems.Dispose();

        Assert.Equal(1, seenByReaderInitialize);
        Assert.Equal(0, seenByMakerDestroy); // the reader is destroyed first, and its step ended
        Assert.Equal(0, _world.EntityCount); // the empty entity made in Destroy went with its step
    }

    [Fact]
    public void ReactiveListenersAreInPlaceBeforeAnyInitialize()
    {
        var recorder = new Recorder<Hit>();
        EcsEntity posted = default;
        // The poster comes first on purpose: if listeners were attached one system at a time, its
        // entity would be made before the recorder listened and would be lost.
        _systems
            .Add(new LoggingInit("poster", _log, () => posted = _world.NewEntity<Hit>(out _)))
            .Add(recorder);

        _systems.Initialize();
        _systems.Run();

        Assert.Equal(new[] { posted }, Assert.Single(recorder.Calls));
    }

    [Fact]
    public void ScheduleRejectsMisuse()
    {
        var system = new ActionSystem(() => { });
        _systems.Add(system).Inject(new List<int>());

        Assert.Throws<InvalidOperationException>(() => _systems.Run());
        Assert.Throws<ArgumentException>(() => _systems.Add(system));
        // This is a different list object, so it is the repeated type that is refused, not the
        // repeated instance.
        Assert.Throws<ArgumentException>(() => _systems.Inject(new List<int>()));
        Assert.Throws<ArgumentNullException>(() => _systems.Inject(null!));

        _systems.Initialize();

        Assert.Throws<InvalidOperationException>(() => _systems.Initialize());
        // Initialize closes the list of systems; the check below shows that neither refused Add
        // left anything behind.
        Assert.Throws<InvalidOperationException>(() => _systems.Add(new ActionSystem(() => { })));
        Assert.Same(system, Assert.Single(_systems.Systems));
    }
}
