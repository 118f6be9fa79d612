using Brimvale.Engine;

namespace Brimvale;

public static class TransformEx
{
    /// <summary>Destroys every child: at once outside play (tools), at the end of the frame while playing.</summary>
    public static void DestroyChildren(Transform transform)
    {
        // Last first, so immediate destruction does not shift the children still to visit.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).SceneObject;
            if (Application.IsPlaying) SceneObject.Destroy(child);
            else SceneObject.DestroyImmediate(child);
        }
    }

    /// <summary>Sets the layer of the object and all its descendants, inactive ones included.</summary>
    public static void SetLayerRecursively(SceneObject go, int layerNumber)
    {
        go.Layer = layerNumber;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursively(children[i].SceneObject, layerNumber);
    }
}
