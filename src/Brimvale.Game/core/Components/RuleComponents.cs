using Brimvale.Ecs;

namespace Brimvale;

/// <summary>Marks the player's character entity.</summary>
public sealed class Character
{
}

/// <summary>The run has been started from the title screen.</summary>
public sealed class Started
{
}

/// <summary>The character takes no input and reports no contacts.</summary>
public sealed class Locked
{
}

/// <summary>One-frame contact event on an entity of its own: This is the character, With the obstacle.</summary>
public sealed class Collided
{
    public EcsEntity This;
    public EcsEntity With;
}

/// <summary>One-frame: points gained.</summary>
public sealed class TakePoints
{
    public int value;
}

/// <summary>One-frame: multiplier-bar points gained.</summary>
public sealed class TakeMultiplyPoints : IEcsAutoReset
{
    public float value;

    public void Reset() => value = 0;
}

public sealed class AccelerationBonusMarker
{
}

public sealed class InvulnerabilityBonusMarker
{
}

/// <summary>Marks the camera entity; a floor window used by the bounded follow.</summary>
public sealed class CameraBounds
{
    public float Min;
    public float Max;
}

/// <summary>The camera stops following.</summary>
public sealed class CameraLocked
{
}

/// <summary>The primary pointer's state of the last sampled frame; shared, not a component.</summary>
public sealed class ControlState
{
    public bool IsTouchDown;
    public bool IsTouchUp;
    public bool IsTouch;
}
