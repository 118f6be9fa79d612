using System.Reflection;

namespace Brimvale.Ecs;

/// <summary>
/// A fixed schedule of systems over one world. Every run or reactive step, and every
/// <see cref="IEcsInitSystem.Initialize"/> and <see cref="IEcsInitSystem.Destroy"/>, is one step:
/// structural changes made inside it are queued and applied when it ends.
/// One-frame types are registered here but stripped by <see cref="EcsWorld.StripOneFrames"/>,
/// which the owner calls after <see cref="Run"/>.
/// </summary>
public sealed class EcsSystems : IDisposable
{
    private struct Step
    {
        public IEcsRunSystem? Run;
        public IEcsReactiveStep? Reactive;
    }

    private readonly EcsWorld _world;
    private readonly List<IEcsSystem> _systems = new();
    private readonly Dictionary<Type, object> _shared = new();
    private Step[] _steps = Array.Empty<Step>();
    private bool _initialized;
    private bool _disposed;

    public EcsSystems(EcsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    public IReadOnlyList<IEcsSystem> Systems => _systems;

    public EcsSystems Add(IEcsSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ThrowIfInitialized();
        for (int i = 0; i < _systems.Count; i++)
        {
            if (ReferenceEquals(_systems[i], system))
                throw new ArgumentException($"{system.GetType().Name} is already in the schedule.", nameof(system));
        }
        _systems.Add(system);
        return this;
    }

    /// <summary>Marks <typeparamref name="T"/> as a one-frame type of the world.</summary>
    public EcsSystems OneFrame<T>() where T : class, new()
    {
        _world.RegisterOneFrame<T>();
        return this;
    }

    /// <summary>Makes <paramref name="shared"/> available to every system field of its type.</summary>
    public EcsSystems Inject(object shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        ThrowIfInitialized();
        if (!_shared.TryAdd(shared.GetType(), shared))
            throw new ArgumentException($"An object of type {shared.GetType().Name} is already injected.", nameof(shared));
        return this;
    }

    /// <summary>
    /// Injects every system, registers the reactive systems' listeners, then calls each init
    /// system's Initialize in schedule order.
    /// </summary>
    public void Initialize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfInitialized();
        _initialized = true;

        for (int i = 0; i < _systems.Count; i++)
            EcsInjector.Inject(_systems[i], _world, _shared);

        _steps = new Step[_systems.Count];
        for (int i = 0; i < _systems.Count; i++)
        {
            _steps[i].Run = _systems[i] as IEcsRunSystem;
            _steps[i].Reactive = _systems[i] as IEcsReactiveStep;
            _steps[i].Reactive?.Attach(_world);
        }

        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is not IEcsInitSystem init)
                continue;
            _world.BeginDefer();
            try
            {
                init.Initialize();
            }
            finally
            {
                _world.EndDefer(true);
            }
        }
    }

    /// <summary>One pass of the schedule.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_initialized)
            throw new InvalidOperationException("Initialize the schedule before running it.");
        var steps = _steps;
        var timer = Timer;
        for (int i = 0; i < steps.Length; i++)
        {
            long started = timer != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            var run = steps[i].Run;
            if (run != null)
            {
                _world.BeginDefer();
                try
                {
                    run.Run();
                }
                finally
                {
                    _world.EndDefer(true);
                }
            }

            var reactive = steps[i].Reactive;
            if (reactive != null && reactive.PendingCount > 0)
            {
                _world.BeginDefer();
                try
                {
                    reactive.Invoke();
                }
                finally
                {
                    // Cleared before the step's changes apply, so entities this step puts into
                    // its own filter wait for the next turn instead of being dropped.
                    reactive.ClearPending();
                    _world.EndDefer(true);
                }
            }
            if (timer != null) timer[i] += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>While set (benchmarks), each system's run and reactive step add their stopwatch ticks here, by position in <see cref="Systems"/>.</summary>
    public long[]? Timer { get; set; }

    /// <summary>Calls Destroy on the init systems in reverse order, then removes the reactive listeners.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!_initialized)
            return;
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            if (_systems[i] is not IEcsInitSystem init)
                continue;
            _world.BeginDefer();
            try
            {
                init.Destroy();
            }
            finally
            {
                _world.EndDefer(true);
            }
        }
        for (int i = 0; i < _steps.Length; i++)
            _steps[i].Reactive?.Detach();
        _steps = Array.Empty<Step>();
    }

    private void ThrowIfInitialized()
    {
        if (_initialized)
            throw new InvalidOperationException("The schedule is already initialised.");
    }
}

/// <summary>Fills system fields by their type: the world, filters and injected shared objects.</summary>
internal static class EcsInjector
{
    private const BindingFlags Fields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Each system type's own fields, looked up once: every scene makes its schedule's systems anew.
    private static readonly Dictionary<Type, FieldInfo[]> FieldsOf = new();

    private static FieldInfo[] DeclaredFields(Type type)
    {
        lock (FieldsOf)
        {
            if (!FieldsOf.TryGetValue(type, out var fields)) FieldsOf[type] = fields = type.GetFields(Fields);
            return fields;
        }
    }

    public static void Inject(IEcsSystem system, EcsWorld world, Dictionary<Type, object> shared)
    {
        var ecsAssembly = typeof(EcsWorld).Assembly;
        for (var type = system.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            // The reactive base keeps its own state.
            if (type.Assembly == ecsAssembly)
                continue;
            foreach (var field in DeclaredFields(type))
            {
                var fieldType = field.FieldType;
                if (fieldType == typeof(EcsWorld))
                    field.SetValue(system, world);
                else if (typeof(EcsFilter).IsAssignableFrom(fieldType) && !fieldType.IsAbstract)
                    field.SetValue(system, world.GetFilter(fieldType));
                else if (FindShared(fieldType, shared, system, field) is { } value)
                    field.SetValue(system, value);
            }
        }
    }

    private static object? FindShared(Type fieldType, Dictionary<Type, object> shared, IEcsSystem system, FieldInfo field)
    {
        if (shared.TryGetValue(fieldType, out var exact))
            return exact;
        if (fieldType == typeof(object) || fieldType.IsValueType)
            return null;
        object? found = null;
        foreach (var candidate in shared.Values)
        {
            if (!fieldType.IsInstanceOfType(candidate))
                continue;
            if (found != null)
                throw new InvalidOperationException(
                    $"{system.GetType().Name}.{field.Name}: more than one injected object fits {fieldType.Name}.");
            found = candidate;
        }
        return found;
    }
}
