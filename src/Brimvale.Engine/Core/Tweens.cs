namespace Brimvale.Engine;

/// <summary>The tween engine (filled in by the tween work).</summary>
public static partial class Tweens
{
    internal static void Tick() { }
}
