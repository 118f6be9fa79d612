using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using static Brimvale.Game.Tests.Fixtures.FirstFrames;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// The first events of a process, in its first scene: the start press, the first contacts and pick-ups, a death
/// with its continue offer, and a continue through the video with its clearing. Each happens for the first time
/// in the game's code (<see cref="FreshProcess"/>), so what only the first of them would make (a list's first
/// growth, a type's first handler or comparer, a control's first path) shows here; none of their frames allocates,
/// the UI's drawing included.
/// </summary>
public sealed class FirstEventsCostTests
{
    [Fact]
    public void TheFirstStartContactsPickUpsDeathAndContinueOfAProcessAllocateNothing()
    {
        var lines = FreshProcess.Run(typeof(FirstEventsCostTests), nameof(PlayFirstEvents));
        FirstFrames.AssertNoneAllocated(lines, "pick-ups yes, contacts yes, offer yes, continued yes");
    }

    /// <summary>Runs in the fresh copies: the events in turn, each measured; returns the frames that allocated and
    /// one line saying whether each event came.</summary>
    public static string[] PlayFirstEvents()
    {
        var frames = new FirstFrames();
        using var run = new GameRun(ads: "ready", keepFileSink: true);
        run.UntilTitle();
        // The title as the window shows it, drawn from its first frame.
        frames.Show(30);
        var ui = run.UI;
        var world = run.World;
        var character = run.CharacterEntity;
        // Contacts are judged and gems taken, but the run does not end until the death below.
        world.Ensure<Invulnerable>(character).Time = float.PositiveInfinity;
        frames.Measure("the start press", 30, i => i == 0);
        Assert.True(ui.GameHUD.IsVisible, "the start press leads to play");

        // A press every second and a half: one floor up, then a run around the tower.
        int points = run.State.Points;
        var feel = GameRun.Find<GameFeel>()!;
        int nearMisses = feel.NearMisses;
        frames.Measure("play", 600, i => i % 90 < 8);
        bool pickedUp = run.State.Points > points, touched = feel.NearMisses > nearMisses || pickedUp;

        // High enough for the offer, then a killer touched.
        world.Ensure<Invulnerable>(character).Time = 0;
        run.Coordinates.Floor = MathF.Round(run.Tower.Height * 0.7f);
        run.Seconds(1f);
        var killer = world.NewEntity();
        world.Add<Kill>(killer);
        var contact = world.Add<Collided>(world.NewEntity());
        contact.This = character;
        contact.With = killer;
        var offer = ui.LoseScreen.ContinueScreen;
        // The death rumbles; the test platform's record of that is the test's own storage, not the game's.
        run.Platform.Rumbles.Capacity = 16;
        frames.Measure("the death and the offer", 180, _ => false);
        bool offered = offer.IsVisible;

        // The press, the video and its reward, the obstacles near the character cleared, play again.
        if (offered)
            frames.Measure("the continue", (int)((run.Network.VideoSeconds + 2f) / GameRun.Dt), _ => false, () => UiSystem.QueueActivation(offer.ContinueButton));
        bool continued = ui.GameHUD.IsVisible && !world.Has<Locked>(character);

        return frames.Finish($"pick-ups {Yes(pickedUp)}, contacts {Yes(touched)}, offer {Yes(offered)}, continued {Yes(continued)}");
    }

    private sealed class Toucher : Behaviour
    {
        public int Entered;
        protected override void OnTriggerEnter(Collider other) => Entered++;
    }

    [Fact]
    public void TheFirstContactsAndReparentingOfAProcessAllocateNothing()
    {
        var lines = FreshProcess.Run(typeof(FirstEventsCostTests), nameof(TouchAndReparentFirst));
        Assert.True(lines.Length == 1 && lines[0] == "contacts 6 of 6, moved yes", string.Join("; ", lines));
    }

    /// <summary>Runs in the fresh copies: a checker meets three colliders at once, and then three more, for the
    /// first time in the process; a flying object leaves its parent. Returns the frames that allocated and what
    /// happened.</summary>
    public static string[] TouchAndReparentFirst()
    {
        var allocated = new List<string>();
        Runtime.Reset();
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(-50, 0, 0);
        player.AddBehaviour<SphereCollider>().CheckContacts = true;
        var toucher = player.AddBehaviour<Toucher>();
        var tower = new SceneObject("tower");
        for (int i = 0; i < 6; i++)
        {
            var gem = new SceneObject("gem");
            gem.Transform.SetParent(tower.Transform, false);
            gem.Transform.Position = new Vector3(i < 3 ? 0 : 20, 0, i % 3 * 0.1f);
            gem.AddBehaviour<SphereCollider>();
        }
        var skin = new SceneObject("skin");
        skin.Transform.SetParent(tower.Transform, false);
        for (int i = 0; i < 3; i++) GameLoop.Step(GameRun.Dt);

        void Measure(string what, Action act)
        {
            var meter = AllocationMeter.Start();
            act();
            GameLoop.Step(GameRun.Dt);
            long bytes = meter.Bytes(out bool paused);
            if (bytes > 0 && !AllocationMeter.MaybeRuntime(bytes, paused)) allocated.Add($"{what}: {bytes} B");
        }

        Measure("the first contacts", () => player.Transform.Position = Vector3.Zero);
        Measure("the next contacts", () => player.Transform.Position = new Vector3(20, 0, 0));
        Measure("a flight's start", () => skin.Transform.SetParent(null, true));
        allocated.Add($"contacts {toucher.Entered} of 6, moved {Yes(skin.Transform.Parent == null && tower.Transform.ChildCount == 6)}");
        return allocated.ToArray();
    }
}
