using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Gives every new obstacle entity its coloured view under the tower view and, when its motion
/// crosses cells, a movement-zone strip. Motion itself is the motion systems' job.
/// The views come from a renewing pool that the scene hands on to the next one, so a reload
/// renews the last towers' gems and blocks instead of cloning them again.
/// </summary>
public sealed class SpawnObstacleSystem : EcsReactiveSystem<Obstacle>, IEcsInitSystem
{
    private Prefabs _prefabs = null!;
    private EcsWorld _world = null!;
    private LevelCollectionAsset _levelCollectionAsset = null!;
    private ObstacleViewSpares _spares = null!;

    /// <summary>The pool of this scene's obstacle views.</summary>
    public ObjectPool Views => _spares.Pool;

    public void Initialize() => _spares = Runtime.Current.Scenes.Carry.Take<ObstacleViewSpares>() ?? new ObstacleViewSpares();

    public void Destroy()
    {
        // The world goes before the tower: on a load the views are kept for the next scene, otherwise they go with the tower.
        var scenes = Runtime.Current.Scenes;
        if (scenes.IsUnloading) _spares.Pool.KeepForNextScene(scenes.Carry, _spares, static s => s.Pool);
        else _spares.Pool.Dispose();
    }

    public override void RunReactive()
    {
        for (int i = 0; i < ReactedEntities.Count; i++)
        {
            var e = ReactedEntities[i];
            if (!_world.IsAlive(e) || _world.Has<ObstacleViewRef>(e)) continue;
            Spawn(e);
        }
        // What play makes while the tower stands (contacts, points, a death's markers) finds slots made with it.
        if (ReactedEntities.Count > 0) _world.ReserveEntities(PlayEntities);
    }

    /// <summary>Entities that play may add at once beyond the tower's.</summary>
    public const int PlayEntities = 64;

    private void Spawn(EcsEntity e)
    {
        var description = _world.Get<Obstacle>(e)!.Description!;
        var towerEntity = _world.Get<TowerId>(e)!.value;
        var tower = _world.Get<Tower>(towerEntity)!;
        var parent = _world.Get<TransformRef>(towerEntity)!.value!;
        var theme = _levelCollectionAsset.GetColor(tower.Level!)!;
        var remap = tower.value!.Remap;

        var viewRef = _world.Add<ObstacleViewRef>(e);
        var template = description.Prefabs[Rng.Range(0, description.Prefabs.Length)];
        var view = (ObstacleView)_spares.Pool.TakeUnder(template.SceneObject, parent).Behaviours[IndexOf(template)];
        view.Repaint(remap, theme);
        viewRef.view = view;
        _world.Add<TransformRef>(e).value = view.Transform;

        var position = _world.Get<Position>(e);
        if (position != null) view.Transform.LocalPosition = position.Value;
        var rotation = _world.Get<Rotation>(e);
        if (rotation != null) view.Transform.LocalRotation = rotation.Value;

        int segments = _world.Get<FloorRef>(e)!.Segments;
        view.SetCellSize(1);

        var blocked = _world.Get<BlockedSize>(e);
        if (blocked is { Create: true })
            SpawnZone(e, description, towerEntity, tower, parent, theme, segments, blocked.value);

        view.Entity = e;
        view.UpdateEntity(_world);
    }

    private static int IndexOf(Behaviour template)
    {
        var all = template.SceneObject.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], template)) return i;
        throw new InvalidOperationException($"'{template.SceneObject.Name}' does not hold its own view");
    }

    private void SpawnZone(EcsEntity e, ObstacleDescriptionAsset description, EcsEntity towerEntity, Tower tower,
        Transform parent, ColorState theme, int segments, RectInt blocked)
    {
        double step = 2 * Math.PI / segments;
        var rect = NormalizeZone(blocked, segments);

        var zoneEntity = _world.NewEntity();
        var original = _world.Get<OriginalTowerCoordinates>(e)!;
        float startY = original.Floor - 0.5f + rect.y;
        float angle = (float)(original.Angle + step * rect.x);
        var mesh = MeshFactory.CreateMovementZone(_world, towerEntity, 1, startY, angle, rect, ref step, _prefabs.MovementZoneHeight);

        var template = _prefabs.MovementZonePrefab!;
        var zone = SceneObject.Instantiate(template, parent, true);
        zone.MeshFilter!.SharedMesh = mesh;

        // All zones of a tower share one recoloured copy of the template's material.
        var key = template.MeshRenderer!.SharedMaterial!;
        if (!tower.value!.Remap.TryGetValue(key, out var material))
        {
            material = new Material(zone.MeshRenderer!.SharedMaterial!) { Color = theme.GetColorFor(_prefabs.MovementPathZonePainterId)!.Color };
            tower.value.Remap[key] = material;
        }
        zone.MeshRenderer!.SharedMaterial = material;
        zone.SceneObject.Name = string.Format("{0}:{1}", description.Name, rect);

        _world.Add<TransformRef>(zoneEntity).value = zone.Transform;
        _world.Add<Position>(zoneEntity);
        _world.Add<Rotation>(zoneEntity);
        _world.Add<Radius>(zoneEntity);
        _world.Add<TowerId>(zoneEntity).value = towerEntity;
        _world.Add<SpawnZone>(zoneEntity);
        _world.Add<EntityRef>(zoneEntity).value = e;
        tower.Children.Add(zoneEntity);
        _world.Ensure<Children>(e).value.Add(zoneEntity);
    }

    /// <summary>The swept rectangle as whole positive cells: an extent of 0 is one cell, the width is
    /// at most one ring, and negative extents are flipped to end on the obstacle's own cell.</summary>
    public static RectInt NormalizeZone(RectInt rect, int segments)
    {
        if (rect.width == 0) rect.width = 1;
        if (rect.height == 0) rect.height = 1;
        rect.width = Math.Clamp(rect.width, -segments, segments);
        if (rect.width < 0) rect = new RectInt(rect.x + rect.width + 1, rect.y, -rect.width, rect.height);
        if (rect.height < 0) rect = new RectInt(rect.x, rect.y + rect.height + 1, rect.width, -rect.height);
        return rect;
    }
}

/// <summary>The obstacle views' pool as the scene carry keeps it between scenes.</summary>
public sealed class ObstacleViewSpares
{
    public readonly ObjectPool Pool = new(renewing: true);
}
