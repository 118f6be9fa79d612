/*
 * Validates loaded game content by walking it and throwing the exception `ContentSet.Error` builds
 * at the first broken rule, so one run reports one problem. `Check` is the entry point: it fetches
 * the single-instance assets, then passes the set through the collection, prefab, per-asset and
 * theme checks. No state is kept between calls; everything travels in the arguments and nothing
 * here changes the content. The order matters, because later checks dereference references that
 * earlier ones have proved non-null.
 */
using Brimvale.Engine;

namespace Brimvale;

/// <summary>What the game needs of its content, checked once at load so a bad file stops start-up
/// with one message instead of failing in the middle of a level.</summary>
public static partial class GameContentRules
{
    /// <summary>Level numbers over which the progression curves must give buildable towers.</summary>
    public const int CheckedLevels = 100;

    /// <summary>Last level number a progression curve may have a key at.</summary>
    public const int MaxCurveLevel = 10_000;

    /// <summary>Segments of the widest floor: past this a floor's shell and cell grid grow without need.</summary>
    public const int MaxSegments = 200;

    /// <summary>Cells of the tallest tower (floors × rows × segments); a few dozen times the largest
    /// shipped tower, far below what would make level creation stall or allocate without bound.</summary>
    public const int MaxTowerCells = 100_000;

    /// <summary>
    /// `CheckThemes` has to stay last. It reads the prefabs' painter keys with `!`, which
    /// `CheckPrefabs` backs, walks levels and fallback themes that `CheckCollection` found free of
    /// nulls, and reads `pair.Id` directly, which relies on the theme case reached through
    /// `CheckAsset`.
    /// </summary>
    public static void Check(ContentSet set)
    {
        var collection = set.Single<LevelCollectionAsset>();
        var prefabs = set.Single<Prefabs>();
        // The results of these two calls are dropped: they are made only for the lookup itself, so
        // they are not dead code to be removed.
        set.Single<CameraOptionsParams>();
        set.Single<GenerationOptions>();
        CheckCollection(set, collection);
        CheckPrefabs(set, prefabs);
        foreach (var asset in set.All) CheckAsset(set, asset);
        CheckThemes(set, collection, prefabs);
    }

    /// <summary>
    /// Runs before `CheckAsset` has looked at the levels, so beyond the null test on each entry it
    /// can't assume that a level's config, first floors or pools are filled in; `TowerRows`
    /// tolerates gaps for that reason.
    /// </summary>
    private static void CheckCollection(ContentSet set, LevelCollectionAsset c)
    {
        if (c.AreasCollectionAsset == null) throw set.Error(c, nameof(c.AreasCollectionAsset), "the level collection needs an area collection");
        if (c.Levels.Length == 0) throw set.Error(c, nameof(c.Levels), "the level collection needs at least one level description");
        for (int i = 0; i < c.Levels.Length; i++)
        {
            var level = c.Levels[i];
            if (level == null) throw set.Error(c, nameof(c.Levels), i, "empty entry");
            // Fallback themes are optional as long as each level brings its own; a single level
            // without one makes them mandatory.
            if (level.ColorState == null && c.ColorStates.Length == 0)
                throw set.Error(c, nameof(c.ColorStates), $"'{level.Name}' has no theme of its own, so the collection needs fallback themes");
        }
        for (int i = 0; i < c.ColorStates.Length; i++)
            if (c.ColorStates[i] == null) throw set.Error(c, nameof(c.ColorStates), i, "empty entry");

        // The curves hold their last key's value after it, so every level up to the last key covers them all.
        var curves = new[] { c.StartRadiusCurve, c.EndRadiusCurve, c.FloorsCurve, c.SpeedCurve };
        string[] names = { nameof(c.StartRadiusCurve), nameof(c.EndRadiusCurve), nameof(c.FloorsCurve), nameof(c.SpeedCurve) };
        float last = 0;
        for (int k = 0; k < curves.Length; k++)
        {
            // This limit also bounds the loop below: with no key past `MaxCurveLevel`, it
            // simulates at most 10,002 levels.
            foreach (var key in curves[k].Keys)
                if (key.Time > MaxCurveLevel) throw set.Error(c, names[k], $"a key at level {key.Time}; the level curves end by level {MaxCurveLevel}");
            if (curves[k].Length > 0) last = Math.Max(last, curves[k].Keys[^1].Time);
        }
        // Goes one whole level past the last key, and never below `CheckedLevels`. With the last
        // key at 120.5, the ceiling is 121 and `levels` is 123, so n runs from 0 to 122; with it
        // at 40, n runs from 0 to 99.
        int levels = Math.Max(CheckedLevels, (int)MathF.Ceiling(last) + 2);
        for (int n = 0; n < levels; n++)
        {
            // Both radii share the same limits here; their relation is tested afterwards, once
            // each is known to be valid on its own.
            int start = LevelValue(set, c, names[0], c.StartRadiusCurve, n, 3, MaxSegments, "segments");
            int end = LevelValue(set, c, names[1], c.EndRadiusCurve, n, 3, MaxSegments, "segments");
            int floors = LevelValue(set, c, names[2], c.FloorsCurve, n, 0, 500, "random floors");
            int speed = LevelValue(set, c, names[3], c.SpeedCurve, n, -50, 50, "speed");
            // Equal radii pass. Because the end can't exceed the start, `start` is the larger of
            // the two and can stand for the widest floor in the cell count below.
            if (end > start)
                throw set.Error(c, nameof(c.EndRadiusCurve), $"level {n} gets {end} segments; it must lie in [3, {start}] (the start radius)");
            // The range check allows both signs, so zero has to be refused separately. It is the
            // rounded value that counts: a curve value of 0.3 becomes 0 and is rejected.
            if (speed == 0) throw set.Error(c, nameof(c.SpeedCurve), $"level {n} gets speed 0; expected a non-zero speed up to 50");
            // Descriptions repeat in order when there are more level numbers than entries: with 4
            // entries, level 9 uses entry 1.
            var level = c.Levels[n % c.Levels.Length];
            // An upper bound that takes each floor at full width and each random floor at its
            // tallest. With 20 segments, 5 rows of first floors and 40 random floors of at most 3
            // rows, it is 20 × (5 + 120) = 2,500 cells. The product is computed in `long`, so
            // large heights are compared with the limit before they could wrap an `int`.
            long cells = (long)start * TowerRows(level, floors, tallest: true);
            if (cells > MaxTowerCells)
                throw set.Error(c, nameof(c.FloorsCurve), $"level {n} makes a tower of {cells} cells ({floors} random floors of {start} segments); at most {MaxTowerCells}");
            // A character placed above the top would finish the level before it starts.
            long lowest = TowerRows(level, floors, tallest: false);
            // Measured against the lowest tower, since the random picks may all turn out short.
            // With 5 rows of first floors and 40 random floors of at least 1 row, `lowest` is 45:
            // start floor 44 passes and 45 is refused. Start floor 0 is exempt, even if the tower
            // has no rows.
            if (level.StartFloor > 0 && level.StartFloor >= lowest)
                throw set.Error(level, nameof(level.StartFloor), $"{level.StartFloor} lies at or above the top of the tower of level {n}, which can be {lowest} floors tall");
        }
    }

    /// <summary>The curve's value at level <paramref name="n"/>, rounded as level creation rounds it, once it is known to lie in [min, max].</summary>
    private static int LevelValue(ContentSet set, LevelCollectionAsset c, string field, KeyedCurve curve, int n, int min, int max, string what)
    {
        float v = curve.Evaluate(n);
        // NaN, infinities and huge values can't be rounded to a meaningful `int`, so they become
        // `int.MinValue`, which lies below each `min` passed in and therefore fails the next test.
        int rounded = float.IsFinite(v) && Math.Abs(v) < 1e9f ? MathUtil.RoundToInt(v) : int.MinValue;
        // The limits apply to the rounded value, while the message shows the raw one: a radius of
        // 2.4 rounds to 2, misses the minimum of 3 and is reported as 2.4. The invariant culture
        // keeps the decimal point the same on every machine.
        if (rounded < min || rounded > max)
            throw set.Error(c, field, $"level {n} gets {v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} {what}; expected {min} to {max}");
        return rounded;
    }

    /// <summary>Rows of cells in the tallest (or the lowest) tower a level can get: its first floors and the
    /// random floors at the tallest (lowest) floor of its pools.</summary>
    private static long TowerRows(LevelDescriptionAsset level, int randomFloors, bool tallest)
    {
        // Example: first floors of 2 and 1 rows, pools with heights {1, 2} and {3}, and 10 random
        // floors give 3 + 10 × 3 = 33 rows for the tallest tower and 3 + 10 × 1 = 13 for the
        // lowest. Missing floors count as 0 rows here; `CheckAsset` reports them later.
        long rows = 0;
        foreach (var first in level.FirstFloors) rows += first?.Asset?.Height ?? 0;
        // Each seed is the neutral start for its search: 0 for a maximum, `int.MaxValue` for a
        // minimum. Both pools feed one result, so the extreme may come from either.
        int pick = tallest ? 0 : int.MaxValue;
        if (level.LevelGenerationConfig is { } cfg)
            foreach (var pool in new[] { cfg.SafeFloors, cfg.DangerousFloors })
            foreach (var floor in pool)
                pick = tallest ? Math.Max(pick, floor?.Height ?? 0) : Math.Min(pick, floor?.Height ?? 0);
        // With no config or only empty pools the minimum search never replaces its seed; without
        // this reset the row count would explode instead of leaving just the first floors.
        if (pick == int.MaxValue) pick = 0;
        return rows + (long)Math.Max(randomFloors, 0) * pick;
    }

    /// <summary>
    /// The `Require` calls come first because the tests after them, and later `CheckThemes`,
    /// dereference these fields with `!`.
    /// </summary>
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
        // The `?.` lets one test cover both a missing renderer and a renderer without a material.
        if (p.FloorView!.MeshRenderer?.SharedMaterial == null)
            throw set.Error(p, nameof(p.FloorView), "the floor view needs a renderer with a material");
        if (p.TowerView!.DomeFilter == null || p.TowerView.DomeMeshRenderer?.SharedMaterial == null)
            throw set.Error(p, nameof(p.TowerView), "the tower view needs a dome filter and a dome renderer with a material");
        if (p.MovementZonePrefab!.MeshFilter == null || p.MovementZonePrefab.MeshRenderer?.SharedMaterial == null)
            throw set.Error(p, nameof(p.MovementZonePrefab), "the zone needs a mesh filter and a renderer with a material");

        // Each value has its range (AddRanges); what is left is how they pair up.
        var d = p.DomeGenerationParameters;
        const string dome = nameof(p.DomeGenerationParameters);
        // Written as a negated `<=` instead of `>`, so that a NaN on either side is refused too,
        // as comparisons with NaN are false. Equal bounds pass.
        if (!(d.MinGenerationRange <= d.MaxGenerationRange))
            throw set.Error(p, dome, "the generation range must satisfy Min ≤ Max (the middle key of the profile)");
        if (!(d.MinRadius <= d.MaxRadius)) throw set.Error(p, dome, "the bulge range must satisfy MinRadius ≤ MaxRadius");
        if (!(d.MinHeight <= d.MaxHeight)) throw set.Error(p, dome, "the height range must satisfy MinHeight ≤ MaxHeight");
    }

    /// <summary>
    /// Called once per asset, and picks the rules by runtime type. Types that neither this switch
    /// nor `CheckMovementOrModel` names pass without a check, so a new asset type needs a case of
    /// its own to be validated.
    /// </summary>
    private static void CheckAsset(ContentSet set, DataAsset asset)
    {
        switch (asset)
        {
            case LevelDescriptionAsset level:
                if (level.LevelGenerationConfig == null) throw set.Error(level, nameof(level.LevelGenerationConfig), "a level needs a generation config");
                // An empty list is fine, since a level may consist of random floors alone; only
                // entries that exist must lead to a floor asset.
                for (int i = 0; i < level.FirstFloors.Length; i++)
                    if (level.FirstFloors[i]?.Asset == null) throw set.Error(level, nameof(level.FirstFloors), i, "a first floor needs a floor asset");
                break;
            case LevelGenerationConfig cfg:
                NonEmpty(set, cfg, nameof(cfg.SafeFloors), cfg.SafeFloors, "safe floor pool");
                NonEmpty(set, cfg, nameof(cfg.DangerousFloors), cfg.DangerousFloors, "dangerous floor pool");
                // Equal values are allowed and give a fixed spacing.
                if (cfg.MaxFloorsBetweenSafe < cfg.MinFloorsBetweenSafe)
                    throw set.Error(cfg, nameof(cfg.MaxFloorsBetweenSafe), "must not be below MinFloorsBetweenSafe");
                break;
            case FloorAsset floor:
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
                    // The owner passed on is the entry, not the collection, so the error points at
                    // the inner list that is empty or has a gap. The null test above must come
                    // first.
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
        for (int i = 0; i < area.Pattern.Count; i++)
        {
            var p = area.Pattern[i];
            // A null entry and an entry without an obstacle share this error; past this line `p`
            // is known to be non-null as well.
            var o = p?.Obstacle ?? throw set.Error(area, nameof(area.Pattern), i, "a pattern entry needs an obstacle");
            // Offsets count from 0 and the far edge may touch the border. In a 2×4 area, a 1×2
            // obstacle at (1, 2) ends at 2 and 4 and fits; at (1, 3) it would end at segment 5 and
            // is refused.
            if (p.FloorOffset < 0 || p.SegmentOffset < 0 || p.FloorOffset + o.FloorSize > area.FloorSize || p.SegmentOffset + o.SegmentSize > area.SegmentSize)
                throw set.Error(p, null,
                    $"'{o.Name}' ({o.FloorSize}×{o.SegmentSize}) at ({p.FloorOffset}, {p.SegmentOffset}) lies outside the {area.FloorSize}×{area.SegmentSize} area");
        }
    }

    private static void CheckObstacle(ContentSet set, ObstacleDescriptionAsset o)
    {
        if (o.MovementType == null) throw set.Error(o, nameof(o.MovementType), "an obstacle needs a movement type (Static for none)");
        bool isDefault = false;
        // An obstacle that some area collection uses as its `Default` describes the empty cell, so
        // it may go without view templates.
        foreach (var c in set.OfType<AreasCollectionAsset>()) isDefault |= c.Default == o;
        if (!isDefault) NonEmpty(set, o, nameof(o.Prefabs), o.Prefabs, "view template list");
        // `NonEmpty` has already refused nulls for ordinary obstacles; this loop covers the
        // default one, which skipped that call.
        for (int i = 0; i < o.Prefabs.Length; i++)
            if (o.Prefabs[i] == null) throw set.Error(o, nameof(o.Prefabs), i, "empty entry");
        for (int i = 0; i < o.Properties.Length; i++)
        {
            if (o.Properties[i] == null) throw set.Error(o, nameof(o.Properties), i, "empty entry");
            if (o.Properties[i] is not ShootingProperty) continue;
            // Each template has to qualify, not just one. The pattern fails both for a view of
            // another type and for a shooting view whose bullet is unset.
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
                // The composite starts as its own root. As `Check` visits the assets one by one,
                // each composite in the set gets its own search.
                CheckNoCycle(set, composite, composite, 0);
                break;
            case ComplexAsset complex:
                if (complex.Points.Count < 2) throw set.Error(complex, nameof(complex.Points), "a path needs at least two points");
                break;
            case CurveProceduralModel curve:
                if (curve.AnimationCurveParameter == null) throw set.Error(curve, nameof(curve.AnimationCurveParameter), "the curve model needs a curve provider");
                break;
            case ParabolicProceduralModel parabolic:
                if (parabolic.FromCenter == 0) throw set.Error(parabolic, nameof(parabolic.FromCenter), "must not be 0");
                break;
            case MeshBakeProceduralModel bake:
                if (bake.Mesh == null) throw set.Error(bake, nameof(bake.Mesh), "the mesh bake needs a mesh");
                break;
            case ColorState theme:
                // Only the pairs present are tested, so an empty list passes here; whether a theme
                // has enough pairs is decided in `CheckThemes`.
                for (int i = 0; i < theme.Colors.Length; i++)
                    if (theme.Colors[i]?.Id == null) throw set.Error(theme, nameof(theme.Colors), i, "a colour pair needs a painter key");
                break;
        }
    }

    /// <summary>
    /// Depth-first search through nested composites. For A → B → A, the call for B at depth 1 meets
    /// the root and throws. The depth limit ends loops that never return to the root, such as A → B
    /// → C → B, which would otherwise recurse until the stack overflows. Using the same composite
    /// twice side by side is no cycle and passes.
    /// </summary>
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
        // `User` serves only the error message, telling the content author what would be left
        // unpainted.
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
                // A renderer without a key could not be matched to a theme colour, so it is an
                // error; null entries and templates without a renderer have nothing to match and
                // are skipped.
                if (view?.MeshRenderer != null) throw set.Error(o, nameof(o.Prefabs), $"the template '{view.SceneObject.Name}' has no painter key");
                continue;
            }
            // Each further key is listed once, so when several templates share one, the error
            // names the first that brought it in.
            if (!keys.Exists(k => k.Key == view.PainterId)) keys.Add((view.PainterId, $"'{view.SceneObject.Name}' of '{o.Name}'"));
        }

        // Copied into a new list, so that adding the levels' own themes leaves the collection's
        // array alone. Themes that neither the collection nor a level refers to are not held to
        // the full key list.
        var themes = new List<ColorState>(collection.ColorStates);
        foreach (var level in collection.Levels)
            if (level.ColorState != null && !themes.Contains(level.ColorState)) themes.Add(level.ColorState);
        foreach (var theme in themes)
        foreach (var (key, user) in keys)
        {
            // Extra pairs in a theme do no harm; only a key without a pair fails.
            bool found = false;
            foreach (var pair in theme.Colors) found |= pair.Id == key;
            if (!found) throw set.Error(theme, nameof(theme.Colors), $"no colour pair for the painter key '{key.Name}' (used by the {user})");
        }
    }

    private static void Require(ContentSet set, object owner, string field, object? value)
    {
        if (value == null) throw set.Error(owner, field, "must be set");
    }

    /// <summary>
    /// Expects the array itself to be non-null. It refuses an empty array and, by index, null
    /// entries, so callers may dereference the elements afterwards.
    /// </summary>
    private static void NonEmpty<T>(ContentSet set, object owner, string field, T[] items, string what)
    {
        if (items.Length == 0) throw set.Error(owner, field, $"the {what} must not be empty");
        for (int i = 0; i < items.Length; i++)
            if (items[i] == null) throw set.Error(owner, field, i, "empty entry");
    }

}
