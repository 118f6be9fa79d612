/*
 * Rebuild clears Root and fills it with Columns times Row domes, each with its own random profile
 * and colour. It runs on a pointer press or when called from outside, and does nothing without a
 * Root. The domes share one Material, and their colours are set per renderer.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Bench for dome shapes: each press lays out a new grid of random domes under Root.</summary>
public sealed class DomeGeneratorStarter : Behaviour
{
    public static readonly string ColorProperty = Material.MainColor;

    public DomeGenerationParameters DomeGenerationParameters;
    public int Columns = 3;
    public int Row = 2;
    public Transform? Root;
    public float BottomRadius = 4;
    public float Height = 6;
    public float DistanceX = 4;
    public float DistanceY = 6;
    public float MinRadius = 0.1f;
    public float MaxRadius = 1;
    public float MinGenerationRange = 0.1f;
    public float MaxGenerationRange = 0.9f;
    public Material? Material;

    protected override void Update()
    {
        if (Input.PointerDown) Rebuild();
    }

    public void Rebuild()
    {
        if (Root == null) return;
        // Counting down keeps the remaining indices valid if a destroyed child leaves the list at
        // once.
        for (int i = Root.ChildCount - 1; i >= 0; i--)
        {
            var child = Root.GetChild(i).SceneObject;
            // The meshes were made here, so they go with their objects.
            child.GetBehaviour<MeshFilter>()?.SharedMesh?.Destroy();
            SceneObject.Destroy(child);
        }

        for (int c = 0; c < Columns; c++)
        {
            for (int r = 0; r < Row; r++)
            {
                float g = Rng.Range(MinGenerationRange, MaxGenerationRange);
                float m = Rng.Range(MinRadius, MaxRadius);
                // The middle key is m + 1 at relative height g, so the default ranges put a radius
                // of 4.4 to 8 at a height between 0.6 and 5.4.
                var profile = DomeCurveProvider.Profile(g, m);
                DomeGenerator.Generate(BottomRadius, BottomRadius, Height, profile,
                    DomeGenerationParameters.AngleStep, DomeGenerationParameters.VerticalStep, out var result);
                var mesh = result.Mesh;
                // The mesh is taken out first and stays in use; the rest of the result is not
                // needed.
                result.Dispose();

                var dome = new SceneObject("Dome");
                var renderer = dome.AddBehaviour<MeshRenderer>();
                renderer.SharedMaterial = Material;
                renderer.SetOverride(ColorProperty, RandomOpaqueColor());
                dome.AddBehaviour<MeshFilter>().SharedMesh = mesh;
                dome.Transform.Position = new Vector3(DistanceX * c, DistanceY * r, 0);
                dome.Transform.SetParent(Root, true);
            }
        }
    }

    /// <summary>Hue, saturation and value each uniform in [0, 1].</summary>
    private static Color RandomOpaqueColor()
    {
        float h = Rng.Value, s = Rng.Value, v = Rng.Value;
        // Hue is wanted in degrees: 0.25 becomes 90, and the remainder folds a full 360 back to 0.
        var rgb = ColorExtensions.ConvertToRGB(new ColorExtensions.HSB(h * 360.0 % 360.0, s, v));
        return new Color((float)rgb.R, (float)rgb.G, (float)rgb.B, 1f);
    }
}
