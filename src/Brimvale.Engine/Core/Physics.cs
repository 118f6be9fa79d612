namespace Brimvale.Engine;

/// <summary>Trigger contacts between colliders (filled in by the physics work).</summary>
public static partial class Physics
{
    internal static void Step(Runtime runtime) { }
}

/// <summary>Base of trigger colliders.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger = true;
}
