/*
 * Turns authored sizes into scene objects: each Create shapes a MeshDraft, and the shared
 * CreateObject puts its mesh and the material on a new object named after the asset.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Makes a simple scene object with a generated mesh.</summary>
public abstract class ModelAsset : DataAsset
{
    public abstract SceneObject Create();

    protected SceneObject CreateObject(MeshDraft draft, Material? material)
    {
        var sceneObject = new SceneObject(Name);
        sceneObject.AddBehaviour<MeshFilter>().SharedMesh = draft.ToMesh(true, true);
        sceneObject.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        return sceneObject;
    }
}

/// <summary>A box of Size standing on y = 0.</summary>
[AssetMenu("Brimvale/Models/Cube")]
public sealed class CubeAsset : ModelAsset
{
    public Vector3 Size = Vector3.One;
    public Material? Material;

    public override SceneObject Create()
    {
        // Scaling comes before the move, or the lift would be scaled as well. With Size.Y = 3 the
        // centred box is lifted 1.5 and spans 0 to 3.
        var draft = MeshDraft.Cube(Vector3.One).Scale(Size).Move(new Vector3(0, Size.Y / 2, 0));
        return CreateObject(draft, Material);
    }
}

/// <summary>A capped cylinder standing on y = 0.</summary>
[AssetMenu("Brimvale/Models/Cylinder")]
public sealed class CylinderAsset : ModelAsset
{
    public float Radius = 0.5f;
    public float Height = 1;
    public int Segments = 30;
    public Material? Material;

    public override SceneObject Create()
    {
        // Radius and height go straight into the draft, so only the half-height lift remains:
        // Height 1 moves up 0.5.
        var draft = MeshDraft.Cylinder(Radius, Segments, Height).Move(new Vector3(0, Height / 2, 0));
        return CreateObject(draft, Material);
    }
}
