using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Reloading the game scene again and again leaves nothing behind.</summary>
public sealed class SceneReloadLeakTests
{
    private const int Reloads = 1000;

    [Fact]
    public void AThousandReloadsLeaveEveryCountWhereTheFirstLeftIt()
    {
        using var run = new GameRun();
        // Every load builds the same tower, so counts that follow the tower (entities, colliders) compare.
        Runtime.Current.Scenes.SceneLoaded += _ => Rng.Seed(7);
        run.UntilTitle();
        // Every path once before the baseline: the first trips fill the caches that live for the session.
        foreach (var detour in Detours) detour(run);
        ReloadToTheTitle(run);
        // What earlier tests left to finalizers goes now; from here on only a leak would move the count.
        CollectGarbage();
        var baseline = Counts(run);
        var firstScene = Remember(run);

        int loads = Runtime.Current.Scenes.LoadCount;
        for (int i = 1; i <= Reloads; i++)
        {
            if (i % 50 == 0)
            {
                // A load that ends something under way; each detour loads once.
                Detours[i / 50 % Detours.Length](run);
                continue;
            }
            Runtime.Current.Scenes.LoadScene(GameScene.Name);
            // Mostly cut short while the overlay still covers; now and then all the way to the title screen.
            if (i % 25 == 0) run.UntilTitle();
            else run.Step(1 + i % 4);
        }
        Assert.Equal(loads + Reloads, Runtime.Current.Scenes.LoadCount);
        ReloadToTheTitle(run);
        AssertSame(baseline, Counts(run), $"after {Reloads} more loads");

        // Nothing that lives on (statics, the overlay, the ad service) still holds the first scene. The screens are
        // the exception by design: each load renews them, so the first scene's UI is the one in use now.
        CollectGarbage();
        var held = firstScene.Where(kv => kv.Value.IsAlive && !(kv.Key == "UI" && ReferenceEquals(kv.Value.Target, run.UI)))
            .Select(kv => kv.Key).ToList();
        Assert.True(held.Count == 0, "still reachable from the first scene: " + string.Join(", ", held));
    }

    private static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Weak handles on the scene's main parts (made here so no strong reference stays on the test's stack).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Dictionary<string, WeakReference> Remember(GameRun run)
    {
        var tower = run.World.Get<Tower>(run.World.Get<TowerId>(run.CharacterEntity)!.value)!.value!;
        return new Dictionary<string, WeakReference>
        {
            ["start-up"] = new(run.Startup),
            ["world"] = new(run.World),
            ["game state"] = new(run.State),
            ["UI"] = new(run.UI),
            ["sound manager"] = new(run.Startup.SoundManager),
            ["tower view"] = new(tower),
            ["a tower material"] = new(tower.Remap.Values.First()),
            ["a tower mesh"] = new(tower.DomeFilter!.SharedMesh),
        };
    }

    private static void ReloadToTheTitle(GameRun run)
    {
        Runtime.Current.Scenes.LoadScene(GameScene.Name);
        run.Step();
        run.UntilTitle();
    }

    private static readonly Action<GameRun>[] Detours =
    {
        RestartFromTheResultScreen,
        RestartFromThePausePanel,
        ReloadDuringTheContinueVideo,
        ReloadDuringTheShopVideo,
        ReloadRightAfterShare,
    };

    private static void RestartFromTheResultScreen(GameRun run)
    {
        var restart = LoseTheRun(run);
        restart.OnRegularButtonClick();
        UntilReloaded(run, "the reload from the result screen");
    }

    private static void RestartFromThePausePanel(GameRun run)
    {
        run.StartRun();
        run.UI.PauseScreen.Pause();
        run.Step();
        run.UI.PauseScreen.RestartLevel();
        UntilReloaded(run, "the reload from the pause panel");
    }

    private static void ReloadDuringTheContinueVideo(GameRun run)
    {
        LoseTheRun(run).Hide();
        var offer = run.UI.LoseScreen.ContinueScreen;
        offer.Show();
        offer.OnContinueClick();
        ReloadWhileTheVideoPlays(run);
    }

    private static void ReloadDuringTheShopVideo(GameRun run)
    {
        run.UI.TapToStartScreen.OnSkinScreenClick();
        run.Step();
        GameRun.Find<WatchAdAndGetMoneyButton>()!.OnWatchAdAndGetReward();
        ReloadWhileTheVideoPlays(run);
    }

    private static void ReloadRightAfterShare(GameRun run)
    {
        LoseTheRun(run).OnShareClick();
        run.Step();
        ReloadToTheTitle(run);
    }

    private static RestartScreen LoseTheRun(GameRun run)
    {
        run.StartRun();
        run.DieHere();
        if (run.UI.LoseScreen.ContinueScreen.IsVisible) run.UI.LoseScreen.ContinueScreen.Hide();
        var restart = run.UI.LoseScreen.RestartScreen;
        restart.Show();
        return restart;
    }

    private static void ReloadWhileTheVideoPlays(GameRun run)
    {
        run.Step();
        Assert.True(run.Network.IsShowingVideo, "a rewarded video is showing");
        ReloadToTheTitle(run);
        // The video ends for nobody: the screen that asked for it is gone, and so is its request.
        Assert.True(run.Network.IsShowingVideo, "the video outlives the scene");
        Assert.Equal(0, Handlers(run.Ads, nameof(AdManager.RewardedFinished)) + Handlers(run.Ads, nameof(AdManager.RewardedFailed)));
        Assert.Equal(0, run.Ads.OpenRequests);
        run.Until(() => !run.Network.IsShowingVideo, 10, "the end of the video");
    }

    private static void UntilReloaded(GameRun run, string what)
    {
        int loads = Runtime.Current.Scenes.LoadCount;
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, what);
        run.UntilTitle();
    }

    private static void AssertSame(Dictionary<string, int> expected, Dictionary<string, int> actual, string when)
    {
        var grown = new List<string>();
        foreach (var (name, value) in expected)
            if (actual[name] != value) grown.Add($"{name}: {value} → {actual[name]}");
        Assert.True(grown.Count == 0, $"{when}: {string.Join("; ", grown)}");
    }

    /// <summary>Everything that a load could leave behind, counted at the title screen.</summary>
    private static Dictionary<string, int> Counts(GameRun run)
    {
        var rt = Runtime.Current;
        var ads = run.Ads;
        return new Dictionary<string, int>
        {
            ["meshes"] = Mesh.LiveCount,
            ["native arrays"] = NativeArrayCounter.LiveCount,
            ["tweens"] = Tweens.ActiveCount,
            ["routines"] = Routines.Count,
            ["scheduled Rx work"] = MainThreadScheduler.Instance.PendingCount,
            ["frame-queue callbacks"] = StaticList("Brimvale.Engine.FrameQueue", "Waiting"),
            ["main-thread posts"] = StaticList("Brimvale.Engine.MainThread", "Queue"),
            ["particle systems"] = StaticList("Brimvale.Engine.ParticleSimulation", "Systems"),
            ["canvases"] = Canvas.All.Count,
            ["virtual cameras"] = StaticList("Brimvale.Engine.VirtualCamera", "Live"),
            ["roots"] = rt.Roots.Count,
            ["behaviours"] = rt.AllBehaviours.Count,
            ["colliders"] = Physics.ColliderCount,
            ["entities"] = run.World.EntityCount,
            ["RubinChanged handlers"] = Handlers(run.State, nameof(GameState.RubinChanged)),
            ["SoundChanged handlers"] = Handlers(run.Startup.SoundManager, nameof(SoundManager.SoundChanged)),
            ["RewardedFinished handlers"] = Handlers(ads, nameof(AdManager.RewardedFinished)),
            ["RewardedFailed handlers"] = Handlers(ads, nameof(AdManager.RewardedFailed)),
            ["Quitting handlers"] = Handlers(typeof(Engine.Application), nameof(Engine.Application.Quitting)),
            ["ReduceFlashingChanged handlers"] = Handlers(typeof(GameSettings), nameof(GameSettings.ReduceFlashingChanged)),
            ["Log.Written handlers"] = Handlers(typeof(Log), nameof(Log.Written)),
            ["Mesh.Destroyed handlers"] = Handlers(typeof(Mesh), nameof(Mesh.Destroyed)),
            ["SceneLoaded handlers"] = Handlers(rt.Scenes, nameof(SceneManager.SceneLoaded)),
            ["loading-overlay Destroyed handlers"] = Handlers(LoadingScreen.Instance!.SceneObject, nameof(SceneObject.Destroyed)),
            ["ad-object Destroyed handlers"] = Handlers(ads.SceneObject, nameof(SceneObject.Destroyed)),
        };
    }

    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>Handlers of an event, read from its backing field (an instance, or a type for a static event).</summary>
    private static int Handlers(object owner, string eventName)
    {
        var type = owner as Type ?? owner.GetType();
        FieldInfo? field = null;
        for (var t = type; t != null && field == null; t = t.BaseType) field = t.GetField(eventName, Any);
        Assert.True(field != null, $"{type.Name}.{eventName} has a backing field");
        var value = (Delegate?)field!.GetValue(owner is Type ? null : owner);
        return value?.GetInvocationList().Length ?? 0;
    }

    /// <summary>Items of an engine-internal static collection.</summary>
    private static int StaticList(string typeName, string fieldName)
    {
        var type = typeof(Runtime).Assembly.GetType(typeName);
        var field = type?.GetField(fieldName, Any);
        Assert.True(field != null, $"{typeName}.{fieldName} exists");
        return ((ICollection)field!.GetValue(null)!).Count;
    }
}
