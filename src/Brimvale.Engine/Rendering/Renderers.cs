namespace Brimvale.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Behaviour
{
    public Mesh? SharedMesh;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a shared material and optional colour overrides.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Material? SharedMaterial;
    private Dictionary<string, Color>? _overrides;

    /// <summary>Per-renderer colour overrides (the renderer's own property block).</summary>
    public IReadOnlyDictionary<string, Color>? Overrides => _overrides;

    public void SetOverride(string property, Color color) => (_overrides ??= new())[property] = color;

    public void ClearOverrides() => _overrides?.Clear();

    /// <summary>The colour this renderer draws a property with: the override if set, else the material's.</summary>
    public Color GetColor(string property) =>
        _overrides != null && _overrides.TryGetValue(property, out var c) ? c : SharedMaterial?.GetColor(property) ?? Color.White;

    /// <summary>Gives this renderer its own copy of the material (like instancing a material).</summary>
    public Material Material
    {
        get
        {
            if (SharedMaterial == null) SharedMaterial = new Material("Default");
            else if (!_ownsMaterial) SharedMaterial = new Material(SharedMaterial);
            _ownsMaterial = true;
            return SharedMaterial;
        }
        set { SharedMaterial = value; _ownsMaterial = true; }
    }

    private bool _ownsMaterial;
}

/// <summary>A perspective camera. The renderer uses the enabled camera with the highest depth.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.2f, 0.3f, 0.5f, 1);
    public int Depth;
    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask = ~0;
    /// <summary>When set, the camera draws into a preview rectangle instead of the screen (skin preview).</summary>
    public bool IsPreview;

    /// <summary>The enabled, non-preview camera with the highest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var all = Runtime.Current.AllBehaviours;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is Camera c && !c.IsPreview && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }
}
