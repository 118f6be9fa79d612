using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The thin gold band around the tower at the height of the level's best run.</summary>
public static class BestMark
{
    public const string Name = "Best Mark";
    /// <summary>Units the band stands out from the tower's surface, and its height.</summary>
    public const float Offset = 0.12f;
    public const float Height = 0.1f;

    // One band and one material for every tower: a unit ring scaled to the radius.
    private static Mesh? _ring;
    private static Material? _material;

    /// <summary>Makes the band's mesh and material now (while a scene builds), not when the first best is shown.</summary>
    public static void Prepare()
    {
        _ring ??= MeshDraft.Cylinder(1f, 64, Height).ToMesh();
        _material ??= new Material(Name) { Color = UiTheme.Gold };
    }

    public static SceneObject Create(Transform tower, float floor, float radius)
    {
        Prepare();
        var o = new SceneObject(Name);
        o.Transform.SetParent(tower, false);
        float r = Math.Max(radius, 0.5f) + Offset;
        o.Transform.LocalPosition = new Vector3(0, floor, 0);
        o.Transform.LocalScale = new Vector3(r, 1f, r);
        o.AddBehaviour<MeshFilter>().SharedMesh = _ring;
        o.AddBehaviour<MeshRenderer>().SharedMaterial = _material;
        return o;
    }
}
