using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Base of every obstacle view. The spawning system drives Repaint → placement → SetCellSize → Entity → UpdateEntity.</summary>
public class ObstacleView : Behaviour
{
    public MeshRenderer? MeshRenderer;
    private EcsEntity _entity;
    public PainterId? PainterId;

    public EcsEntity Entity
    {
        get => _entity;
        set
        {
            _entity = value;
            OnEntityChanged();
        }
    }

    public virtual void OnEntityChanged() { }
    public virtual void Activate() { }
    public virtual void Deactivate() { }
    public virtual void Show(bool state) { }
    public virtual void UpdateEntity(EcsWorld world) { }

    public virtual void SetCellSize(float size) => Transform.LocalScale = new Vector3(size, size, size);

    /// <summary>Recolours the view's material from the theme, sharing copies through the tower's map.</summary>
    public virtual void Repaint(Dictionary<Material, Material> remap, ColorState colorState)
    {
        if (MeshRenderer?.SharedMaterial == null) return;
        var key = MeshRenderer.SharedMaterial;
        if (!remap.TryGetValue(key, out var copy))
        {
            copy = new Material(key);
            var pair = colorState.GetColorFor(PainterId);
            if (pair != null) copy.Color = pair.Color;
            remap[key] = copy;
        }
        MeshRenderer.SharedMaterial = copy;
    }
}

/// <summary>One per tower: the dome and the per-tower map of recoloured materials.</summary>
public partial class TowerView : Behaviour
{
    public Dictionary<Material, Material> Remap = new(ReferenceEqualityComparer.Instance);
    public MeshFilter? DomeFilter;
    public MeshRenderer? DomeMeshRenderer;
    public EcsEntity Entity;
    public EcsWorld? EcsWorld;
    public NativeArray<Vector3>? DomeVertices { get; set; }
    public NativeArray<Vector2>? DomeUvs { get; set; }
}

/// <summary>One per placed floor; owns the generated shell.</summary>
public partial class FloorView : Behaviour
{
    public MeshFilter? MeshFilter;
    public MeshRenderer? MeshRenderer;
    protected ResultGenerationData? _resultGenerationData;

    public ResultGenerationData? ResultGenerationData => _resultGenerationData;
}

/// <summary>A movement-zone strip.</summary>
public class MovementZone : Behaviour
{
    public MeshFilter? MeshFilter;
    public MeshRenderer? MeshRenderer;
}

/// <summary>A bullet fired by a shooting obstacle.</summary>
public class BulletView : Behaviour
{
    public MeshRenderer? MeshRenderer;
}
