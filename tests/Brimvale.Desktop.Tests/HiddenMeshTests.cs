using System.Globalization;
using System.Numerics;
using Brimvale.Desktop.Rendering;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;
using Color = Brimvale.Engine.Color;
using Mesh = Brimvale.Engine.Mesh;

namespace Brimvale.Desktop.Tests;

/// <summary>What a scene can show later is sent with the scene, so showing it in play sends nothing.</summary>
public class HiddenMeshTests
{
    public HiddenMeshTests() => Runtime.Reset();

    private sealed class Things
    {
        public SceneObject Pooled = null!, UnderHiddenParent = null!, HiddenParent = null!, OffLayer = null!, Replaced = null!, ShownThenOff = null!;
        public Mesh PooledMesh = null!, LargeMesh = null!, OffLayerMesh = null!, ReplacedMesh = null!;
    }

    private static SceneObject Solid(string name, Mesh mesh, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddBehaviour<MeshFilter>().SharedMesh = mesh;
        o.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(name) { Color = new Color(0.8f, 0.4f, 0.2f) };
        return o;
    }

    /// <summary>A camera, a cube in view, and beside it what the game hides: a pooled object, a large mesh under a hidden
    /// parent, an object on a layer the camera leaves out, a renderer switched off for good and one switched off later.</summary>
    private static Things Build()
    {
        var t = new Things();
        var eye = new SceneObject("Camera");
        var camera = eye.AddBehaviour<Camera>();
        camera.CullingMask = ~Layers.Mask(Layers.Preview);
        eye.Transform.Position = new Vector3(0, 0, -12);
        Solid("Seen", MeshDraft.Cube(new Vector3(1)).ToMesh(), Vector3.Zero);

        t.PooledMesh = MeshDraft.Cube(new Vector3(0.5f)).ToMesh();
        t.Pooled = Solid("Pooled", t.PooledMesh, new Vector3(2, 0, 0));
        t.Pooled.SetActive(false);

        t.LargeMesh = MeshDraft.Sphere(1f, 20, 14).ToMesh();
        Assert.False(MeshPool.Fits(t.LargeMesh), "the large mesh should be drawn on its own");
        t.HiddenParent = new SceneObject("Hidden parent");
        t.UnderHiddenParent = Solid("Large", t.LargeMesh, new Vector3(-2, 0, 0));
        t.UnderHiddenParent.Transform.SetParent(t.HiddenParent.Transform, true);
        t.HiddenParent.SetActive(false);

        t.OffLayerMesh = MeshDraft.Cube(new Vector3(0.3f)).ToMesh();
        t.OffLayer = Solid("Preview", t.OffLayerMesh, new Vector3(0, 2, 0));
        t.OffLayer.Layer = Layers.Preview;

        t.ReplacedMesh = MeshDraft.Cube(new Vector3(0.7f)).ToMesh();
        t.Replaced = Solid("Replaced", t.ReplacedMesh, new Vector3(0, -2, 0));
        t.Replaced.GetBehaviour<MeshRenderer>()!.Enabled = false;

        t.ShownThenOff = Solid("Shown then off", MeshDraft.Cube(new Vector3(0.6f)).ToMesh(), new Vector3(2, 2, 0));
        return t;
    }

    private static bool IsSent(SceneRenderer scene, Mesh mesh) =>
        MeshPool.Fits(mesh) ? scene.Pool.Touch(mesh) : scene.Meshes.Touch(mesh);

    [DisplayFact]
    public void HiddenObjectsAreSentWithTheSceneAndShownLaterWithoutSendingAnything()
    {
        Things t = null!;
        Runtime.Current.Scenes.Register("test-hidden", () => t = Build());
        // Long enough hidden for the cache to have dropped anything it thought unused.
        int showAt = MeshCache.EvictAfterFrames + 300;
        int sentWithScene = -1, keptBefore = -1, keptAfter = -1, drawsBefore = -1, drawsAfter = -1;
        bool offLayerSent = true, replacedSent = true;
        var dir = HostRun.TempDir("hidden");
        HostRun.Until(new[] { "--scene", "test-hidden", "--data-dir", dir, "--window", "270x480", "--frames", (showAt + 3).ToString(CultureInfo.InvariantCulture) },
            maxFrames: showAt + 10, everyFrame: host =>
            {
                int f = host.FramesRendered;
                if (f == 2)
                {
                    sentWithScene = host.Scene.MeshUploads;
                    t.ShownThenOff.GetBehaviour<MeshRenderer>()!.Enabled = false;
                }
                if (f == showAt)
                {
                    keptBefore = host.Scene.Kept;
                    drawsBefore = host.Scene.DrawCalls;
                    offLayerSent = IsSent(host.Scene, t.OffLayerMesh);
                    replacedSent = IsSent(host.Scene, t.ReplacedMesh);
                    t.Pooled.SetActive(true);
                    t.HiddenParent.SetActive(true);
                    t.ShownThenOff.GetBehaviour<MeshRenderer>()!.Enabled = true;
                }
                if (f == showAt + 1)
                {
                    keptAfter = host.Scene.Kept;
                    drawsAfter = host.Scene.DrawCalls;
                    Assert.Equal(sentWithScene, host.Scene.MeshUploads);
                }
            });
        // The seen cube, the shown-then-off one, the pooled cube and the large sphere; not the off-layer or replaced meshes.
        Assert.Equal(4, sentWithScene);
        Assert.Equal(3, keptBefore);
        Assert.False(offLayerSent, "a mesh only the camera's left-out layer has was sent");
        Assert.False(replacedSent, "a renderer switched off before it was ever drawn had its mesh sent");
        // Shown: drawn now (the large sphere in a draw of its own), no longer kept aside.
        Assert.Equal(0, keptAfter);
        Assert.True(drawsAfter > drawsBefore, $"draws {drawsBefore} -> {drawsAfter}: the shown objects were not drawn");
    }

    /// <summary>A shipped level with two turrets, whose bullets wait hidden in a pool until the first volley.</summary>
    private const string TurretLevel = "16";

    /// <summary>What a run shows after its load: volleys in autoplay, a death and its continue offer, a continue after
    /// the video (the skin shown again), the death cam (the broken-up skin whole again), the finish over the dome.</summary>
    public static TheoryData<string, string> Runs => new()
    {
        { "--autoplay", "volley" },
        { "--state continue", "continue" },
        { "--state ad", "continued" },
        { "--state watch", "death cam" },
        { "--state win", "win" },
    };

    private static bool Reached(string what, UI ui, ref bool died)
    {
        var all = Runtime.Current.AllBehaviours;
        switch (what)
        {
            case "volley":
                for (int i = 0; i < all.Count; i++)
                    if (all[i] is BulletView { MeshRenderer.IsActiveAndEnabled: true }) return true;
                return false;
            case "continue": return ui.LoseScreen.ContinueScreen.IsVisible;
            case "continued":
                died |= ui.LoseScreen.IsVisible;
                return died && !ui.LoseScreen.IsVisible && ui.GameHUD.IsVisible;
            case "death cam": return ui.DeathCam is { IsPlaying: true };
            case "win": return ui.WinScreen.IsVisible;
            default: throw new ArgumentException(what);
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Runs))]
    public void ALevelWithTurretsSendsNothingOnceTheLoadingCardIsGone(string options, string shows)
    {
        var dir = HostRun.TempDir("after-card");
        var args = new List<string> { "--level", TurretLevel, "--seed", "1", "--data-dir", dir, "--frames", "900" };
        args.AddRange(options.Split(' '));
        int uploads = -1, reachedAt = -1;
        bool died = false;
        UI? ui = null;
        HostRun.Until(args.ToArray(), maxFrames: 900, setup: host => host.FixedDelta = 1f / 60f, everyFrame: host =>
        {
            // Whatever comes with a load (the first, or the next level's) is sent while the card covers it.
            if (LoadingScreen.Instance is { IsCovering: true })
            {
                uploads = -1;
                return;
            }
            if (uploads < 0) uploads = host.Scene.MeshUploads;
            Assert.True(uploads == host.Scene.MeshUploads, $"frame {host.FramesRendered} sent {host.Scene.MeshUploads - uploads} meshes after the loading card");
            if (ui == null || !ui.Exists) ui = FindUi();
            if (reachedAt < 0 && ui != null && Reached(shows, ui, ref died)) reachedAt = host.FramesRendered;
        });
        // Frames after it are checked too: the screen stays up, the bullets fly on.
        Assert.True(reachedAt > 0 && reachedAt < 800, $"the run never showed its {shows} (or too late to check after it: frame {reachedAt})");
    }

    [DisplayFact]
    public void ASkinChosenInTheShopLongAfterItOpenedSendsNothing()
    {
        var dir = HostRun.TempDir("shop");
        int chooseAt = MeshCache.EvictAfterFrames + 300, opened = -1, atChoice = -1;
        string? chosen = null, worn = null;
        UI? ui = null;
        HostRun.Until(new[] { "--level", TurretLevel, "--seed", "1", "--data-dir", dir, "--state", "skins", "--frames", (chooseAt + 10).ToString(CultureInfo.InvariantCulture) },
            maxFrames: chooseAt + 10, setup: host => host.FixedDelta = 1f / 60f, everyFrame: host =>
            {
                int f = host.FramesRendered;
                if (ui == null || !ui.Exists) ui = FindUi();
                if (opened < 0 && ui != null && ui.SkinScreen.IsVisible) opened = f;
                if (f == chooseAt)
                {
                    // Its tile's picture was drawn from its meshes at the opening; the character and the shop's
                    // preview get the skin itself now.
                    var tiles = ui!.SkinScreen.SkinViews;
                    var tile = tiles[tiles.Count - 1];
                    chosen = tile.Skin.Name;
                    Assert.NotEqual(chosen, ui.SkinScreen.CharacterCollection.CurrentSkinId);
                    atChoice = host.Scene.MeshUploads;
                    ui.SkinScreen.Select(tile);
                }
                if (f <= chooseAt) return;
                Assert.True(atChoice == host.Scene.MeshUploads, $"frame {f} sent {host.Scene.MeshUploads - atChoice} meshes after the skin was chosen");
                worn = ui!.SkinScreen.CharacterCollection.CurrentSkinId;
            });
        Assert.True(opened > 0 && opened < chooseAt - MeshCache.EvictAfterFrames, $"the shop opened at frame {opened}");
        Assert.Equal(chosen, worn);
    }

    private static UI? FindUi()
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is EcsStartup { Exists: true } startup) return startup.UI;
        return null;
    }
}
