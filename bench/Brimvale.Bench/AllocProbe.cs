/*
 * Measures how many KB the calling thread allocates while a headless game boots the largest level
 * and in each of its first eight steps. Three boots run in one process, so one-time setup shows in
 * the first line only.
 */
using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Bench;

internal static class AllocProbe
{
    [ModuleInitializer]
    internal static void Register() => Program.Modes["allocs"] = Run;

    private static int Run(string[] args)
    {
        int level = GameScene.Content.LevelCollection.LargestLevel();
        for (int run = 0; run < 3; run++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            using var game = new HeadlessGame(level);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            var line = $"boot {(b1 - b0) / 1024} KB; frames:";
            for (int i = 0; i < 8; i++)
            {
                long s = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                // Whole KB: a step under 1024 bytes prints 0.
                line += $" {(GC.GetAllocatedBytesForCurrentThread() - s) / 1024}";
            }
            Console.WriteLine(line);
        }
        return 0;
    }
}
