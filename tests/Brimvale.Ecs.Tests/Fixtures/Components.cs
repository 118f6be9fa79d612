using Brimvale.Ecs;

namespace Brimvale.Ecs.Tests.Fixtures;

/// <summary>Auto-reset type whose Reset touches only part of the record.</summary>
public sealed class Throttle : IEcsAutoReset
{
    public float Value;
    public float Acceleration = 1f;
    public int Resets;

    public void Reset()
    {
        Value = 0f;
        Resets++;
    }
}

/// <summary>Plain type: reused records keep whatever their last user left.</summary>
public sealed class Speed
{
    public float Value;
}

public sealed class Coordinates : IEcsAutoReset
{
    public float Angle;
    public float Floor;

    public void Reset()
    {
        Angle = 0f;
        Floor = 0f;
    }
}

public sealed class Marker
{
}

public sealed class Locked
{
}

public sealed class Hidden
{
}

public sealed class Hit
{
    public EcsEntity With;
}

public sealed class Points
{
    public int Value;
}

/// <summary>A run system whose body is supplied by the test.</summary>
public sealed class ActionSystem : IEcsRunSystem
{
    private readonly Action _run;

    public ActionSystem(Action run) => _run = run;

    public void Run() => _run();
}

/// <summary>A reactive system that copies what it is given on each call.</summary>
public sealed class Recorder<T> : EcsReactiveSystem<T> where T : class, new()
{
    public readonly List<List<EcsEntity>> Calls = new();
    public Action<IReadOnlyList<EcsEntity>>? OnRun;

    public override void RunReactive()
    {
        Calls.Add(new List<EcsEntity>(ReactedEntities));
        OnRun?.Invoke(ReactedEntities);
    }
}

/// <summary>A tracked type: its setter counts real changes in the world's change versions.</summary>
public sealed class Heading : EcsTracked, IEcsAutoReset
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            if (Same(_value, value)) return;
            _value = value;
            Changed();
        }
    }

    public void Reset() => Value = 0f;
}
