using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The development scenes, opened with --scene NAME: a mesh tester, a dome bench and a debug grid.</summary>
public static class DevScenes
{
    public const string MeshTester = "mesh-tester";
    public const string DomeBench = "dome-bench";
    public const string DebugGrid = "debug-grid";
    /// <summary>The game scene with the skin shop opened over the title screen.</summary>
    public const string SkinShop = "skin-shop";

    private static readonly Color Sky = new(0.13f, 0.15f, 0.3f, 1);

    public static void Register()
    {
        var scenes = Runtime.Current.Scenes;
        scenes.Register(MeshTester, BuildMeshTester);
        scenes.Register(DomeBench, BuildDomeBench);
        scenes.Register(DebugGrid, DebugGridScene.Build);
        scenes.Register(SkinShop, BuildSkinShop);
    }

    public static void BuildSkinShop()
    {
        GameScene.Build();
        new SceneObject("Open Shop").AddBehaviour<OpenSkinShop>();
    }

    public static void BuildMeshTester()
    {
        var content = DevKit.Content;
        var models = content.Set.OfType<ProceduralModel>();
        DevKit.Camera(new Vector3(0, 8, -19), new Vector3(0, 1, 0), 45, Sky);

        var o = new SceneObject("Mesh Tester");
        o.AddBehaviour<DevSpin>();
        var tester = new MeshTester
        {
            MeshFilter = o.AddBehaviour<MeshFilter>(),
            ProceduralModel = models.Count > 0 ? models[0] : null,
            StartRadius = 3.8f,
            Radius = 3.5f,
            EndRadius = 3.2f,
            Height = 2,
            // One segment per unit of circumference, as the tower gives its floors.
            Edges = 22,
        };
        o.AddBehaviour<MeshRenderer>().SharedMaterial = new Material("Tested", "Lit") { Color = new Color(0.98f, 0.62f, 0.35f) };
        o.AddBehaviour(tester);

        var canvas = DevKit.Overlay("Mesh tester", "Click: build again · Next: the next model of the content");
        var info = DevKit.InfoPanel(canvas.Transform, new Vector2(0.5f, 1f), new Vector2(-150, -170), new Vector2(700, 110));
        void ShowInfo() => info.Text = tester.ProceduralModel == null
            ? "No procedural models in the content"
            : $"{tester.ProceduralModel.Name}  <color=#A9B0DA>{tester.ProceduralModel.GetType().Name}</color>";
        ShowInfo();
        int index = 0;
        DevKit.Button(canvas.Transform, "Next", new Vector2(0.5f, 1f), new Vector2(370, -170), new Vector2(260, 110), () =>
        {
            if (models.Count == 0) return;
            index = (index + 1) % models.Count;
            tester.ProceduralModel = models[index];
            tester.Spawn();
            ShowInfo();
        });
    }

    public static void BuildDomeBench()
    {
        var content = DevKit.Content;
        // Two columns of three rows suit the portrait window.
        DevKit.Camera(new Vector3(9, 30, -80), new Vector3(9, 12, 0), 40, Sky);

        var root = new SceneObject("Domes");
        var bench = new DomeGeneratorStarter
        {
            DomeGenerationParameters = content.Prefabs.DomeGenerationParameters,
            Root = root.Transform,
            Columns = 2,
            Row = 3,
            DistanceX = 18,
            DistanceY = 12,
            Material = new Material("Dome", "Lit") { Color = Color.White },
        };
        var o = new SceneObject("Dome Bench");
        o.AddBehaviour(bench);
        // The bench builds on presses only; give it a first bunch.
        o.AddBehaviour<DevStart>().Action = bench.Rebuild;

        DevKit.Overlay("Dome bench", "Click: six new random domes");
    }
}

/// <summary>Opens the skin shop as soon as the title screen is up.</summary>
public sealed class OpenSkinShop : Behaviour
{
    protected override void Update()
    {
        var ui = Runtime.Current.AllBehaviours.OfType<UI>().FirstOrDefault();
        if (ui?.TapToStartScreen == null || !ui.TapToStartScreen.IsVisible) return;
        ui.TapToStartScreen.OnSkinScreenClick();
        Enabled = false;
    }
}

/// <summary>Runs an action once, when the scene starts.</summary>
public sealed class DevStart : Behaviour
{
    public Action? Action;

    protected override void Start() => Action?.Invoke();
}
