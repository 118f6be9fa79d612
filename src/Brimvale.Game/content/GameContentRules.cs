using Brimvale.Engine;

namespace Brimvale;

/// <summary>What the game needs of its content, checked once at load so a bad file stops start-up
/// with one message instead of failing in the middle of a level.</summary>
public static class GameContentRules
{
    /// <summary>Level numbers over which the progression curves must give buildable towers.</summary>
    public const int CheckedLevels = 100;

    public static void Check(ContentSet set)
    {
        var collection = set.Single<LevelCollectionAsset>();
        var prefabs = set.Single<Prefabs>();
        set.Single<CameraOptionsParams>();
        CheckCollection(set, collection);
        CheckPrefabs(set, prefabs);
        foreach (var asset in set.All) CheckAsset(set, asset);
        CheckThemes(set, collection, prefabs);
    }

    private static void CheckCollection(ContentSet set, LevelCollectionAsset c)
    {
        if (c.AreasCollectionAsset == null) throw set.Error(c, nameof(c.AreasCollectionAsset), "the level collection needs an area collection");
        if (c.Levels.Length == 0) throw set.Error(c, nameof(c.Levels), "the level collection needs at least one level description");
        for (int i = 0; i < c.Levels.Length; i++)
        {
            var level = c.Levels[i];
            if (level == null) throw set.Error(c, nameof(c.Levels), i, "empty entry");
            if (level.ColorState == null && c.ColorStates.Length == 0)
                throw set.Error(c, nameof(c.ColorStates), $"'{level.Name}' has no theme of its own, so the collection needs fallback themes");
        }
        for (int i = 0; i < c.ColorStates.Length; i++)
            if (c.ColorStates[i] == null) throw set.Error(c, nameof(c.ColorStates), i, "empty entry");

        for (int n = 0; n < CheckedLevels; n++)
        {
            int start = MathUtil.RoundToInt(c.StartRadiusCurve.Evaluate(n));
            int end = MathUtil.RoundToInt(c.EndRadiusCurve.Evaluate(n));
            int floors = MathUtil.RoundToInt(c.FloorsCurve.Evaluate(n));
            int speed = MathUtil.RoundToInt(c.SpeedCurve.Evaluate(n));
            if (start < 3) throw set.Error(c, nameof(c.StartRadiusCurve), $"level {n} gets {start} segments; a floor needs at least 3");
            if (end < 3 || end > start)
                throw set.Error(c, nameof(c.EndRadiusCurve), $"level {n} gets {end} segments; it must lie in [3, {start}] (the start radius)");
            if (floors < 0 || floors > 500) throw set.Error(c, nameof(c.FloorsCurve), $"level {n} gets {floors} random floors; expected 0 to 500");
            if (speed == 0 || Math.Abs(speed) > 50) throw set.Error(c, nameof(c.SpeedCurve), $"level {n} gets speed {speed}; expected a non-zero speed up to 50");
        }
    }

    private static void CheckPrefabs(ContentSet set, Prefabs p)
    {
        Require(set, p, nameof(p.TowerView), p.TowerView);
        Require(set, p, nameof(p.FloorView), p.FloorView);
        Require(set, p, nameof(p.MovementZonePrefab), p.MovementZonePrefab);
        Require(set, p, nameof(p.CharacterMaterial), p.CharacterMaterial);
        Require(set, p, nameof(p.Sky), p.Sky);
        Require(set, p, nameof(p.Water), p.Water);
        Require(set, p, nameof(p.FloorPainterId), p.FloorPainterId);
        Require(set, p, nameof(p.CharacterPainterId), p.CharacterPainterId);
        Require(set, p, nameof(p.SkyPainterId), p.SkyPainterId);
        Require(set, p, nameof(p.WaterPainterId), p.WaterPainterId);
        Require(set, p, nameof(p.MovementPathZonePainterId), p.MovementPathZonePainterId);
        if (p.FloorView!.MeshRenderer?.SharedMaterial == null)
            throw set.Error(p, nameof(p.FloorView), "the floor view needs a renderer with a material");
        if (p.TowerView!.DomeFilter == null || p.TowerView.DomeMeshRenderer?.SharedMaterial == null)
            throw set.Error(p, nameof(p.TowerView), "the tower view needs a dome filter and a dome renderer with a material");
        if (p.MovementZonePrefab!.MeshFilter == null || p.MovementZonePrefab.MeshRenderer?.SharedMaterial == null)
            throw set.Error(p, nameof(p.MovementZonePrefab), "the zone needs a mesh filter and a renderer with a material");
        AtLeast(set, p, nameof(p.MovementZoneHeight), p.MovementZoneHeight, 0);
        AtLeast(set, p, nameof(p.AnimationSpeed), p.AnimationSpeed, 0);
        AtLeast(set, p, nameof(p.DelayBeforeDeath), p.DelayBeforeDeath, 0);

        var d = p.DomeGenerationParameters;
        const string dome = nameof(p.DomeGenerationParameters);
        if (!(d.AngleStep > 0.01f && d.AngleStep <= 3.2f)) throw set.Error(p, dome, $"AngleStep {d.AngleStep} must lie in (0.01, 3.2] radians");
        if (!(d.VerticalStep > 0.01f)) throw set.Error(p, dome, $"VerticalStep {d.VerticalStep} must be above 0.01");
        if (!(d.MinGenerationRange > 0 && d.MinGenerationRange <= d.MaxGenerationRange && d.MaxGenerationRange < 1))
            throw set.Error(p, dome, "the generation range must satisfy 0 < Min ≤ Max < 1 (the middle key of the profile)");
        if (!(d.MinRadius <= d.MaxRadius && d.MinRadius > -1)) throw set.Error(p, dome, "the bulge range must satisfy -1 < MinRadius ≤ MaxRadius");
        if (!(d.MinHeight <= d.MaxHeight && d.MinHeight > -1)) throw set.Error(p, dome, "the height range must satisfy -1 < MinHeight ≤ MaxHeight");
    }

    private static void CheckAsset(ContentSet set, DataAsset asset)
    {
        switch (asset)
        {
            case LevelDescriptionAsset level:
                if (level.LevelGenerationConfig == null) throw set.Error(level, nameof(level.LevelGenerationConfig), "a level needs a generation config");
                AtLeast(set, level, nameof(level.StartFloor), level.StartFloor, 0);
                for (int i = 0; i < level.FirstFloors.Length; i++)
                    if (level.FirstFloors[i]?.Asset == null) throw set.Error(level, nameof(level.FirstFloors), i, "a first floor needs a floor asset");
                break;
            case LevelGenerationConfig cfg:
                NonEmpty(set, cfg, nameof(cfg.SafeFloors), cfg.SafeFloors, "safe floor pool");
                NonEmpty(set, cfg, nameof(cfg.DangerousFloors), cfg.DangerousFloors, "dangerous floor pool");
                AtLeast(set, cfg, nameof(cfg.MinFloorsBetweenSafe), cfg.MinFloorsBetweenSafe, 0);
                if (cfg.MaxFloorsBetweenSafe < cfg.MinFloorsBetweenSafe)
                    throw set.Error(cfg, nameof(cfg.MaxFloorsBetweenSafe), "must not be below MinFloorsBetweenSafe");
                break;
            case FloorAsset floor:
                if (floor.Height < 1 || floor.Height > 20) throw set.Error(floor, nameof(floor.Height), $"{floor.Height} floor units; expected 1 to 20");
                NonEmpty(set, floor, nameof(floor.ProceduralModel), floor.ProceduralModel, "procedural model list");
                NonEmpty(set, floor, nameof(floor.Areas), floor.Areas, "area list");
                break;
            case AreaAsset area:
                CheckArea(set, area);
                break;
            case AreasCollectionAsset areas:
                if (areas.Default == null) throw set.Error(areas, nameof(areas.Default), "the area collection needs a Default (empty cell) description");
                if (areas.Default.MovementType == null) throw set.Error(areas.Default, nameof(areas.Default.MovementType), "the Default description needs a movement type");
                for (int i = 0; i < areas.Areas.Length; i++)
                {
                    if (areas.Areas[i] == null) throw set.Error(areas, nameof(areas.Areas), i, "empty entry");
                    NonEmpty(set, areas.Areas[i], nameof(AreaDifficulty.Areas), areas.Areas[i].Areas, "area list");
                }
                break;
            case ObstacleDescriptionAsset obstacle:
                CheckObstacle(set, obstacle);
                break;
            default:
                CheckMovementOrModel(set, asset);
                break;
        }
    }

    private static void CheckArea(ContentSet set, AreaAsset area)
    {
        AtLeast(set, area, nameof(area.FloorSize), area.FloorSize, 1);
        AtLeast(set, area, nameof(area.SegmentSize), area.SegmentSize, 1);
        for (int i = 0; i < area.Pattern.Count; i++)
        {
            var p = area.Pattern[i];
            var o = p?.Obstacle ?? throw set.Error(area, nameof(area.Pattern), i, "a pattern entry needs an obstacle");
            if (p.FloorOffset < 0 || p.SegmentOffset < 0 || p.FloorOffset + o.FloorSize > area.FloorSize || p.SegmentOffset + o.SegmentSize > area.SegmentSize)
                throw set.Error(p, null,
                    $"'{o.Name}' ({o.FloorSize}×{o.SegmentSize}) at ({p.FloorOffset}, {p.SegmentOffset}) lies outside the {area.FloorSize}×{area.SegmentSize} area");
        }
    }

    private static void CheckObstacle(ContentSet set, ObstacleDescriptionAsset o)
    {
        if (o.MovementType == null) throw set.Error(o, nameof(o.MovementType), "an obstacle needs a movement type (Static for none)");
        AtLeast(set, o, nameof(o.FloorSize), o.FloorSize, 1);
        AtLeast(set, o, nameof(o.SegmentSize), o.SegmentSize, 1);
        bool isDefault = false;
        foreach (var c in set.OfType<AreasCollectionAsset>()) isDefault |= c.Default == o;
        if (!isDefault) NonEmpty(set, o, nameof(o.Prefabs), o.Prefabs, "view template list");
        for (int i = 0; i < o.Prefabs.Length; i++)
            if (o.Prefabs[i] == null) throw set.Error(o, nameof(o.Prefabs), i, "empty entry");
        for (int i = 0; i < o.Properties.Length; i++)
        {
            if (o.Properties[i] == null) throw set.Error(o, nameof(o.Properties), i, "empty entry");
            if (o.Properties[i] is not ShootingProperty) continue;
            for (int k = 0; k < o.Prefabs.Length; k++)
                if (o.Prefabs[k] is not ShootingObstacleView { BulletPrefab: not null })
                    throw set.Error(o, nameof(o.Prefabs), k, "a shooting obstacle needs shooting views with a bullet template");
        }
    }

    private static void CheckMovementOrModel(ContentSet set, DataAsset asset)
    {
        switch (asset)
        {
            case CompositeMoveTypeAsset composite:
                NonEmpty(set, composite, nameof(composite.Assets), composite.Assets, "movement list");
                CheckNoCycle(set, composite, composite, 0);
                break;
            case ComplexAsset complex:
                if (complex.Points.Count < 2) throw set.Error(complex, nameof(complex.Points), "a path needs at least two points");
                if (complex.Speed.X < 0 || complex.Speed.Y < 0) throw set.Error(complex, nameof(complex.Speed), "path speeds must not be negative");
                break;
            case PushTypeAsset push:
                Above(set, push, nameof(push.DisablePeriod), push.DisablePeriod, 0);
                Above(set, push, nameof(push.ActivePeriod), push.ActivePeriod, 0);
                Above(set, push, nameof(push.FlashNumber), push.FlashNumber, 0);
                AtLeast(set, push, nameof(push.FlashPeriod), push.FlashPeriod, 0);
                break;
            case ShootingProperty shooting:
                Above(set, shooting, nameof(shooting.Interval), shooting.Interval, 0);
                Above(set, shooting, nameof(shooting.LifeTime), shooting.LifeTime, 0);
                AtLeast(set, shooting, nameof(shooting.ShootAmount), shooting.ShootAmount, 1);
                AtLeast(set, shooting, nameof(shooting.SmallInterval), shooting.SmallInterval, 0);
                break;
            case CylinderProceduralModel cylinder:
                Above(set, cylinder, nameof(cylinder.CellSize), cylinder.CellSize, 0.05f);
                break;
            case PolygonCylinderProceduralModel polygon:
                AtLeast(set, polygon, nameof(polygon.Edges), polygon.Edges, 3);
                break;
            case BasedCurveRoundProceduralModel round:
                Above(set, round, nameof(round.AngularStep), round.AngularStep, 0.005f);
                break;
            case CurveProceduralModel curve:
                if (curve.AnimationCurveParameter == null) throw set.Error(curve, nameof(curve.AnimationCurveParameter), "the curve model needs a curve provider");
                break;
            case ParabolicProceduralModel parabolic:
                Above(set, parabolic, nameof(parabolic.VerticalStep), parabolic.VerticalStep, 0.005f);
                AtLeast(set, parabolic, nameof(parabolic.Edges), parabolic.Edges, 3);
                if (parabolic.FromCenter == 0) throw set.Error(parabolic, nameof(parabolic.FromCenter), "must not be 0");
                break;
            case MeshBakeProceduralModel bake:
                AtLeast(set, bake, nameof(bake.Parts), bake.Parts, 1);
                if (bake.Mesh == null) throw set.Error(bake, nameof(bake.Mesh), "the mesh bake needs a mesh");
                break;
            case CameraOptionsParams camera:
                Above(set, camera, nameof(camera.FollowSpeed), camera.FollowSpeed, 0);
                Above(set, camera, nameof(camera.SafeZoneSize), camera.SafeZoneSize, 0);
                AtLeast(set, camera, nameof(camera.CameraOffsetDistance), camera.CameraOffsetDistance, 0);
                Fov(set, camera, nameof(camera.MaxFov), camera.MaxFov);
                Fov(set, camera, nameof(camera.DefaultFov), camera.DefaultFov);
                AtLeast(set, camera, nameof(camera.FovChangeTime), camera.FovChangeTime, 0);
                AtLeast(set, camera, nameof(camera.FovOutChangeTime), camera.FovOutChangeTime, 0);
                break;
            case ColorState theme:
                for (int i = 0; i < theme.Colors.Length; i++)
                    if (theme.Colors[i]?.Id == null) throw set.Error(theme, nameof(theme.Colors), i, "a colour pair needs a painter key");
                break;
        }
    }

    private static void CheckNoCycle(ContentSet set, CompositeMoveTypeAsset root, CompositeMoveTypeAsset current, int depth)
    {
        for (int i = 0; i < current.Assets.Length; i++)
        {
            var element = current.Assets[i];
            if (element == null) throw set.Error(current, nameof(current.Assets), i, "empty entry");
            if (element is not CompositeMoveTypeAsset inner) continue;
            if (inner == root || depth > 16) throw set.Error(root, nameof(root.Assets), "the composite contains itself");
            CheckNoCycle(set, root, inner, depth + 1);
        }
    }

    /// <summary>Every theme a level can get must answer every painter key the game paints with.</summary>
    private static void CheckThemes(ContentSet set, LevelCollectionAsset collection, Prefabs prefabs)
    {
        var keys = new List<(PainterId Key, string User)>
        {
            (prefabs.FloorPainterId!, "floors and dome"),
            (prefabs.CharacterPainterId!, "character"),
            (prefabs.SkyPainterId!, "sky"),
            (prefabs.WaterPainterId!, "water"),
            (prefabs.MovementPathZonePainterId!, "movement zones"),
        };
        foreach (var o in set.OfType<ObstacleDescriptionAsset>())
        foreach (var view in o.Prefabs)
        {
            if (view?.PainterId == null)
            {
                if (view?.MeshRenderer != null) throw set.Error(o, nameof(o.Prefabs), $"the template '{view.SceneObject.Name}' has no painter key");
                continue;
            }
            if (!keys.Exists(k => k.Key == view.PainterId)) keys.Add((view.PainterId, $"'{view.SceneObject.Name}' of '{o.Name}'"));
        }

        var themes = new List<ColorState>(collection.ColorStates);
        foreach (var level in collection.Levels)
            if (level.ColorState != null && !themes.Contains(level.ColorState)) themes.Add(level.ColorState);
        foreach (var theme in themes)
        foreach (var (key, user) in keys)
        {
            bool found = false;
            foreach (var pair in theme.Colors) found |= pair.Id == key;
            if (!found) throw set.Error(theme, nameof(theme.Colors), $"no colour pair for the painter key '{key.Name}' (used by the {user})");
        }
    }

    private static void Require(ContentSet set, object owner, string field, object? value)
    {
        if (value == null) throw set.Error(owner, field, "must be set");
    }

    private static void NonEmpty<T>(ContentSet set, object owner, string field, T[] items, string what)
    {
        if (items.Length == 0) throw set.Error(owner, field, $"the {what} must not be empty");
        for (int i = 0; i < items.Length; i++)
            if (items[i] == null) throw set.Error(owner, field, i, "empty entry");
    }

    private static void AtLeast(ContentSet set, object owner, string field, float value, float min)
    {
        if (!(value >= min)) throw set.Error(owner, field, $"{value} is below the minimum {min}");
    }

    private static void Above(ContentSet set, object owner, string field, float value, float min)
    {
        if (!(value > min)) throw set.Error(owner, field, $"{value} must be above {min}");
    }

    private static void Fov(ContentSet set, object owner, string field, float value)
    {
        if (!(value > 1 && value < 179)) throw set.Error(owner, field, $"{value}° is not a usable field of view (1 to 179)");
    }
}
