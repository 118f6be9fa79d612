/*
 * Steps a warmed-up headless game through 3000 frames with a section timer hooked into the game
 * loop, then prints the microseconds per frame of each section and the behaviours, colliders and
 * tweens present at the end.
 */
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>`-- profile`: where the time of a steady headless frame on the largest tower goes, by frame section.</summary>
internal static class ProfileProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["profile"] = Run;

    /// <summary>
    /// The timer is hooked in only after the warm-up and unhooked before printing, so start-up
    /// frames stay out of the figures.
    /// </summary>
    private static int Run(string[] args)
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        using var game = new HeadlessGame(level);
        game.StartRun();
        game.WarmUp();
        var timer = new FrameSectionTimer();
        GameLoop.Probe = timer;
        for (int i = 0; i < 3000; i++) game.Step();
        GameLoop.Probe = null;
        foreach (FrameSection s in Enum.GetValues<FrameSection>())
            Console.WriteLine($"{s,-12} {timer.MicrosecondsPerFrame(s),8:0.00} us");
        Console.WriteLine($"behaviours {Runtime.Current.AllBehaviours.Count}, colliders {Physics.ColliderCount}, tweens {Tweens.ActiveCount}");
        return 0;
    }
}
