using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>Moves the UI focus with arrow presses only, the way a keyboard or gamepad player would.</summary>
internal static class Navigate
{
    /// <summary>Presses arrows towards <paramref name="target"/> until it has the focus; fails after 30 presses.</summary>
    public static void To(GameRun run, Selectable target)
    {
        for (int i = 0; i < 30; i++)
        {
            var current = UiFocus.Current;
            if (current == target) return;
            if (current == null)
            {
                run.Key(UiFocus.Down);
                continue;
            }
            var d = Centre(target) - Centre(current);
            string key = MathF.Abs(d.X) > MathF.Abs(d.Y)
                ? d.X > 0 ? UiFocus.Right : UiFocus.Left
                : d.Y > 0 ? UiFocus.Down : UiFocus.Up;
            var before = current;
            run.Key(key);
            if (UiFocus.Current == before)
            {
                // Straight that way is blocked: try across.
                run.Key(key is UiFocus.Left or UiFocus.Right ? (d.Y > 0 ? UiFocus.Down : UiFocus.Up) : (d.X > 0 ? UiFocus.Right : UiFocus.Left));
            }
        }
        Assert.Fail($"the focus did not reach {target.SceneObject.Name} (it is on {UiFocus.Current?.SceneObject.Name ?? "nothing"}; " +
            $"reachable: {string.Join(", ", UiFocus.ReachableControls().Select(s => s.SceneObject.Name))})");
    }

    /// <summary>Focuses the control with arrows, then presses Submit.</summary>
    public static void Press(GameRun run, Selectable target)
    {
        To(run, target);
        run.Key(UiFocus.Submit);
    }

    private static Vector2 Centre(Selectable s) => UiFocus.PixelRect(s).Center;
}
