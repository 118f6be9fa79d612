namespace Brimvale.Ecs;

/// <summary>Anything that can be added to an <see cref="EcsSystems"/> schedule.</summary>
public interface IEcsSystem
{
}

/// <summary>A system called once when the schedule is initialised and once when it is disposed.</summary>
public interface IEcsInitSystem : IEcsSystem
{
    void Initialize();

    void Destroy();
}

/// <summary>A system called on every schedule pass.</summary>
public interface IEcsRunSystem : IEcsSystem
{
    void Run();
}

internal interface IEcsReactiveStep
{
    int PendingCount { get; }

    void Attach(EcsWorld world);

    void Detach();

    void Invoke();

    void ClearPending();
}

/// <summary>
/// A system that reacts to <typeparamref name="T"/> being added: every time an applied change puts
/// an entity into the filter of <typeparamref name="T"/>, its handle is appended to
/// <see cref="ReactedEntities"/> (an entity can appear more than once, and a handle can be stale by
/// the time the system runs). On its turn in the schedule, when the list is not empty,
/// <see cref="RunReactive"/> is called and the list is emptied afterwards.
/// </summary>
public abstract class EcsReactiveSystem<T> : IEcsSystem, IEcsReactiveStep, IEcsFilterListener
    where T : class, new()
{
    private EcsFilter<T>? _watched;

    protected List<EcsEntity> ReactedEntities { get; }

    /// <summary><paramref name="room"/>: reactions a pass holds without growing its list.</summary>
    protected EcsReactiveSystem(int room = 16) => ReactedEntities = new List<EcsEntity>(room);

    public abstract void RunReactive();

    int IEcsReactiveStep.PendingCount => ReactedEntities.Count;

    void IEcsReactiveStep.Attach(EcsWorld world)
    {
        _watched = world.GetFilter<EcsFilter<T>>();
        _watched.AddListener(this);
    }

    void IEcsReactiveStep.Detach()
    {
        _watched?.RemoveListener(this);
        _watched = null;
        ReactedEntities.Clear();
    }

    void IEcsReactiveStep.Invoke() => RunReactive();

    void IEcsReactiveStep.ClearPending() => ReactedEntities.Clear();

    void IEcsFilterListener.OnEntityAdded(in EcsEntity entity) => ReactedEntities.Add(entity);
}
