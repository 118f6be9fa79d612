/*
 * Feeds InputSampler.AddPad a simulated pad through two delegates, one for buttons and one for
 * axes, and compares the button names it adds with a table in which a row presses one button or
 * moves one axis.
 */
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop.Tests;

/// <summary>What a pad's buttons, stick and triggers mean to the game.</summary>
public class GamepadMappingTests
{
    /// <summary>
    /// The 0.3 stick row expects nothing, so a small tilt must stay below the threshold that 0.8
    /// passes.
    /// </summary>
    public static TheoryData<GamepadButton?, GamepadAxis?, float, string[]> Cases() => new()
    {
        { GamepadButton.RightFaceDown, null, 0, new[] { UiFocus.Submit, InputSampler.Climb } },
        { GamepadButton.RightFaceRight, null, 0, new[] { InputSampler.Pause } },
        { GamepadButton.MiddleRight, null, 0, new[] { InputSampler.Pause } },
        { GamepadButton.LeftFaceUp, null, 0, new[] { UiFocus.Up } },
        { GamepadButton.LeftFaceRight, null, 0, new[] { UiFocus.Right } },
        { GamepadButton.LeftTrigger1, null, 0, new[] { InputSampler.PagePrev } },
        { GamepadButton.RightTrigger1, null, 0, new[] { InputSampler.PageNext } },
        { null, GamepadAxis.LeftX, -0.9f, new[] { UiFocus.Left } },
        { null, GamepadAxis.LeftY, 0.8f, new[] { UiFocus.Down } },
        { null, GamepadAxis.LeftY, 0.3f, Array.Empty<string>() },
        { null, GamepadAxis.RightTrigger, 0.9f, new[] { InputSampler.Climb } },
        { null, GamepadAxis.LeftTrigger, 0.7f, new[] { InputSampler.Climb } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachPadInputBecomesTheGamesNamedButtons(GamepadButton? button, GamepadAxis? moved, float value, string[] expected)
    {
        var names = new List<string>();
        // Resting triggers read -1.
        bool used = InputSampler.AddPad(names, b => b == button,
            a => a == moved ? value : a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1f : 0f);
        // Sorting ignores the order of names, but a name added twice still fails.
        Assert.Equal(expected.OrderBy(n => n), names.OrderBy(n => n));
        Assert.Equal(expected.Length > 0, used);
    }
}
