using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Seconds accumulated by the timer system.</summary>
public sealed class PassedTime
{
    public float value;
}

/// <summary>Seconds still to wait; removed when it reaches 0.</summary>
public sealed class Delay
{
    public float value;
}

/// <summary>The entity is removed once its PassedTime exceeds this.</summary>
public sealed class LifeTime
{
    public float value;
}

/// <summary>A hidden scene object shown under Parent once the entity has no Delay.</summary>
public sealed class ActivateWithDelay : IEcsAutoReset
{
    public SceneObject? SceneObject;
    public Transform? Parent;

    public void Reset()
    {
        SceneObject = null;
        Parent = null;
    }
}

/// <summary>Seconds of protection left.</summary>
public sealed class Invulnerable
{
    public float Time;
}

/// <summary>Request to destroy the entity, its scene object and its children.</summary>
public sealed class Destroy
{
}
