/*
 * Checks how JSON content becomes a set of linked assets and how a mistake in it is reported.
 * Tests take the valid texts from TinyContent.Files, keyed by file name, and either load them as
 * they are or change them first. A failed load must throw a ContentException whose File, JsonPath
 * and Problem lead to the entry at fault. Other tests check the range table that the game's loader
 * carries, and GameContentProbe takes the same texts through a real folder and GameContent.Load.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

public sealed class ContentLoaderTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the static engine state is
    /// reset before every one of them.
    /// </summary>
    public ContentLoaderTests() => Runtime.Reset();

    [Fact]
    public void TinySetResolvesReferencesValuesAndCurves()
    {
        var set = TinyContent.Load(TinyContent.Files());
        var collection = set.Single<LevelCollectionAsset>();
        Assert.Equal(5, collection.Levels.Length);
        // Assert.Same asks for the very same object: a reference by name must resolve to the asset
        // in the set, not to a copy with equal fields.
        Assert.Same(set.Get<AreasCollectionAsset>("Areas"), collection.AreasCollectionAsset);
        // The keys are (0, 3) and (10, 6), so 5 lies half way: 3s² − 2s³ at s = 0.5 is 0.5, and 3
        // + 3 · 0.5 = 4.5.
        Assert.Equal(4.5f, collection.SpeedCurve.Evaluate(5), 3);
        // The floors curve is authored as the bare number 4, which must read as a constant curve,
        // even far out at 99.
        Assert.Equal(4f, collection.FloorsCurve.Evaluate(99));

        var row = set.Get<AreaAsset>("Row");
        Assert.Same(set.Get<ObstacleDescriptionAsset>("Slider"), row.GetValue(0, 5));
        // The movement comes with the cell's obstacle: Slider names Slide as its movement type, so
        // the 2 segments and the speed of 1 are the ones authored on Slide.
        var slide = Assert.IsType<AngleMoveTypeAsset>(row.GetMovementValue(0, 5));
        Assert.Equal(2, slide.AngleMoveInSegments);
        Assert.Equal(1f, slide.AngleSpeedInRadians);

        var warm = set.Get<ColorState>("Warm");
        // Each colour channel is a two-digit hex byte divided by 255, and alpha comes out as 1.
        Assert.Equal(new Color(0xE0 / 255f, 0x80 / 255f, 0x60 / 255f, 1), warm.GetColorFor(set.Get<PainterId>("Floor"))!.Color2);
        var camera = set.Single<CameraOptionsParams>();
        Assert.Equal(new Vector3(0, 3, 0), camera.DefaultPosition);
        Assert.Equal(5f, camera.FollowSpeed); // not authored: keeps the asset's default

        var wall = set.Get<ObstacleDescriptionAsset>("Wall");
        Assert.IsType<ProceduralObstacleView>(wall.Prefabs[0]);
        Assert.Same(set.Get<PainterId>("Obstacle"), wall.Prefabs[0].PainterId);
        Assert.True(set.Single<Prefabs>().DomeGenerationParameters.AngleStep == 0.5f);
    }

    /// <summary>
    /// A file may be an object whose kind covers all entries of its assets list, so Mixed carries
    /// no kind of its own. Inside the composite, one element is a reference by name into another
    /// file and the other is an asset written in place, without a name.
    /// </summary>
    [Fact]
    public void InlineAssetsAndFileKindsAreRead()
    {
        var files = TinyContent.Files();
        files["extra.json"] = """
            { "kind": "Obstacles/Obstacle", "assets": [
              { "name": "Mixed", "prefabs": ["Obstacle.Block"],
                "movement_type": { "kind": "Obstacles/Move/Composite", "assets": ["Slide", { "kind": "Obstacles/Move/Vertical", "vertical_move": 1 }] } }
            ] }
            """;
        var set = TinyContent.Load(files);
        var composite = Assert.IsType<CompositeMoveTypeAsset>(set.Get<ObstacleDescriptionAsset>("Mixed").MovementType);
        // Slide moves 2 cells and blocks 3 in width, the inline vertical move of 1 blocks 2 in
        // height, and the composite covers both: 3 by 2.
        Assert.Equal(new RectInt(0, 0, 3, 2), composite.GetBlockedSize());
    }

    /// <summary>
    /// Each row makes one edit to the valid texts and states where the error must be reported.
    /// Paths count entries after the edit: an asset inserted before Deadly takes index 14 itself,
    /// so adding or moving an asset in TinyContent shifts the paths here. A file with an object at
    /// its root gives $.assets[n] instead of $[n]. The limits quoted can be worked out: a speed
    /// falling from 3 at 0 to 0 at 500 is about 0.503 at level 370, which rounds to 1, and about
    /// 0.496 at 371, the first to round to 0.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Broken => new()
    {
        // file, text to find, replacement, expected file, expected JSON path, expected problem (part)
        { "assets.json", "\"name\": \"Floor\", \"kind\"", "\"name\": \"Floor\" \"kind\"", "assets.json", "$", "not valid JSON" },
        { "assets.json", "Obstacles/Move/Static", "Obstacles/Move/Teleport", "assets.json", "$[12].kind", "unknown kind 'Obstacles/Move/Teleport'" },
        { "assets.json", "\"angle_speed_in_radians\": 1,", "\"angle_speed\": 1,", "assets.json", "$[13].angle_speed", "has no field" },
        { "assets.json", "\"movement_type\": \"Slide\"", "\"movement_type\": \"Glide\"", "assets.json", "$[18].movement_type", "no asset named 'Glide'" },
        { "assets.json", "\"movement_type\": \"Slide\"", "\"movement_type\": \"Deadly\"", "assets.json", "$[18].movement_type", "'Deadly' is a DamageProperty, expected a MovementTypeAsset" },
        { "assets.json", "\"name\": \"Tall\"", "\"name\": \"Plain\"", "assets.json", "$[23].name", "the name 'Plain' is used by another asset" },
        { "assets.json", "[\"Obstacle.Gem\"]", "[\"Obstacle.Ruby\"]", "assets.json", "$[19].prefabs[0]", "no template named 'Obstacle.Ruby'" },
        { "assets.json", "\"angle_move_in_segments\": 2", "\"angle_move_in_segments\": 2.5", "assets.json", "$[13].angle_move_in_segments", "expected a whole number" },
        { "assets.json", "{\"t\": 1, \"v\": 0.8}", "{\"t\": 0, \"v\": 0.8}", "assets.json", "$[11].animation_curve[1].t", "increasing times" },
        { "colors.json", "\"color\": \"#405080\"", "\"color\": \"blue\"", "colors.json", "$.assets[0].colors[3].color", "expected a colour" },
        { "levels.json", "\"start_floor\": 1.5,", "\"start_floor\": 1.5, \"start_radius\": 30,", "levels.json", "$[1].start_radius", "computed when the level is made" },
        { "levels.json", "\"safe_floors\": [\"Plain\"]", "\"safe_floors\": []", "levels.json", "$[6].safe_floors", "safe floor pool must not be empty" },
        { "levels.json", "\"levels\": [\"L0\", \"L1\", \"L2\", \"L3\", \"L4\"]", "\"levels\": []", "levels.json", "$[0].levels", "at least one level description" },
        { "levels.json", "\"end_radius_curve\": 16", "\"end_radius_curve\": 24", "levels.json", "$[0].end_radius_curve", "level 0 gets 24 segments" },
        { "levels.json", "\"min_floors_between_safe\": 1, \"max_floors_between_safe\": 3", "\"min_floors_between_safe\": 3, \"max_floors_between_safe\": 1", "levels.json", "$[6].max_floors_between_safe", "must not be below" },
        { "levels.json", "\"angle_step\": 0.5", "\"angle_step\": 0", "levels.json", "$[7].dome_generation_parameters.angle_step", "0 is out of range: expected 0.05 to 3.2 radians" },
        { "levels.json", "\"movement_zone_prefab\": \"MovementZone\",", "", "levels.json", "$[7].movement_zone_prefab", "must be set" },
        { "assets.json", "\"procedural_model\": [\"Prism\"]", "\"procedural_model\": []", "assets.json", "$[22].procedural_model", "procedural model list must not be empty" },
        { "assets.json", "\"height\": 1, \"procedural_model\": [\"Prism\"], \"areas\": [\"Row\"]", "\"height\": 1, \"procedural_model\": [\"Prism\"], \"areas\": []", "assets.json", "$[22].areas", "area list must not be empty" },
        { "assets.json", "{ \"name\": \"Empty\", \"kind\": \"Obstacles/Obstacle\", \"movement_type\": \"Static\" }", "{ \"name\": \"Empty\", \"kind\": \"Obstacles/Obstacle\" }", "assets.json", "$[16].movement_type", "an obstacle needs a movement type" },
        { "assets.json", "\"segment_offset\": 8", "\"segment_offset\": 10", "assets.json", "$[20].pattern[2]", "lies outside the 1×10 area" },
        { "colors.json", "{\"id\": \"Gem\", \"color\": \"#FFD040\"}", "{\"id\": \"Water\", \"color\": \"#FFD040\"}", "colors.json", "$.assets[1].colors", "no colour pair for the painter key 'Gem'" },
        { "assets.json", "{ \"name\": \"Deadly\",", "{ \"name\": \"Loop\", \"kind\": \"Obstacles/Move/Composite\", \"assets\": [\"Loop\"] },\n  { \"name\": \"Deadly\",", "assets.json", "$[14].assets", "contains itself" },
        { "assets.json", "{ \"name\": \"Deadly\",", "{ \"name\": \"Beat\", \"kind\": \"Obstacles/Move/Push\", \"active_period\": 0 },\n  { \"name\": \"Deadly\",", "assets.json", "$[14].active_period", "0 is out of range: expected above 0 up to 600 seconds" },
        // null where a list, a curve or an entry belongs
        { "levels.json", "\"first_floors\": [{\"asset\": \"Plain\", \"is_good\": true}] }", "\"first_floors\": null }", "levels.json", "$[2].first_floors", "expected an array (of FloorParameters), found null" },
        { "levels.json", "\"levels\": [\"L0\", \"L1\"", "\"levels\": [\"L0\", null", "levels.json", "$[0].levels[1]", "an empty entry (null)" },
        { "levels.json", "\"floors_curve\": 4", "\"floors_curve\": null", "levels.json", "$[0].floors_curve", "expected a curve" },
        { "levels.json", "\"tower_view\": \"TowerView\"", "\"tower_view\": null", "levels.json", "$[7].tower_view", "must be set" },
        // numbers a float cannot hold, anywhere a number is read
        { "levels.json", "\"camera_offset_distance\": 12", "\"camera_offset_distance\": 1e39", "levels.json", "$[9].camera_offset_distance", "1e39 is too large to be a number here" },
        { "levels.json", "\"default_position\": [0, 3, 0]", "\"default_position\": [0, 1e400, 0]", "levels.json", "$[9].default_position[1]", "reads as infinity" },
        { "levels.json", "{\"t\": 10, \"v\": 6}", "{\"t\": 10, \"v\": -1e39}", "levels.json", "$[0].speed_curve[1].v", "too large" },
        // empty curves and values out of their range, written or left at a default that does not do
        { "levels.json", "\"speed_curve\": [{\"t\": 0, \"v\": 3}, {\"t\": 10, \"v\": 6}]", "\"speed_curve\": []", "levels.json", "$[0].speed_curve", "a curve needs at least one key" },
        { "levels.json", "\"camera_offset_distance\": 12", "\"camera_offset_distance\": -5", "levels.json", "$[9].camera_offset_distance", "-5 is out of range: expected 0 to 200 units" },
        { "levels.json", "\"default_rotation\": [10, 180, 0]", "\"default_rotation\": [10, 180, 4000]", "levels.json", "$[9].default_rotation", "[2] is 4000, out of range" },
        { "assets.json", "\"angle_move_in_segments\": 2", "\"angle_move_in_segments\": 100000", "assets.json", "$[13].angle_move_in_segments", "100000 is out of range: expected -200 to 200 segments" },
        { "levels.json", "\"animation_speed\": 2,", "\"animation_speed\": 2, \"acceleration_curve\": [{\"t\": 0, \"v\": 1}, {\"t\": 5, \"v\": 0}],", "levels.json", "$[7].acceleration_curve", "the curve gives 0 at" },
        { "levels.json", "\"animation_speed\": 2,", "\"animation_speed\": 2, \"time_between_jump_curve\": [{\"t\": 0, \"v\": 0.3}, {\"t\": 5000, \"v\": 0}],", "levels.json", "$[7].time_between_jump_curve", "expected 0.02 to 10 seconds everywhere from 0 on" },
        { "assets.json", "{\"t\": 1, \"v\": 0.8}", "{\"t\": 1, \"v\": 0.8, \"in\": 3e38}", "assets.json", "$[11].animation_curve", "the curve gives" },
        { "levels.json", "\"vertical_step\": 0.5, ", "", "levels.json", "$[7].dome_generation_parameters.vertical_step", "missing, and its default does not do: 0 is out of range" },
        { "levels.json", "\"start_radius_curve\": 20", "\"start_radius_curve\": 1e9", "levels.json", "$[0].start_radius_curve", "level 0 gets 1000000000 segments; expected 3 to 200" },
        { "levels.json", "\"speed_curve\": [{\"t\": 0, \"v\": 3}, {\"t\": 10, \"v\": 6}]", "\"speed_curve\": [{\"t\": 0, \"v\": 3}, {\"t\": 10, \"v\": -2147483648}]", "levels.json", "$[0].speed_curve", "speed; expected -50 to 50" },
        { "levels.json", "\"speed_curve\": [{\"t\": 0, \"v\": 3}, {\"t\": 10, \"v\": 6}]", "\"speed_curve\": [{\"t\": 0, \"v\": 3}, {\"t\": 500, \"v\": 0}]", "levels.json", "$[0].speed_curve", "level 371 gets speed 0" },
        { "levels.json", "\"floors_curve\": 4,\n    \"start_radius_curve\": 20", "\"floors_curve\": 500,\n    \"start_radius_curve\": 200", "levels.json", "$[0].floors_curve", "makes a tower of 200600 cells" },
        { "levels.json", "\"start_floor\": 1.5,", "\"start_floor\": 60,", "levels.json", "$[1].start_floor", "60 lies at or above the top of the tower of level 0, which can be 7 floors tall" },
        // missing or doubled bundles and keys are errors in the file that holds them, or should
        { "levels.json", "{ \"name\": \"Camera\", \"kind\": \"Brimvale/Camera Options\", \"default_position\": [0, 3, 0], \"default_rotation\": [10, 180, 0], \"camera_offset_distance\": 12 }", "", "camera.json", "$", "no asset of kind 'Brimvale/Camera Options'" },
        { "levels.json", "{ \"name\": \"Generation\", \"kind\": \"Brimvale/Generation Options\" },", "{ \"name\": \"Generation\", \"kind\": \"Brimvale/Generation Options\" }, { \"name\": \"Generation 2\", \"kind\": \"Brimvale/Generation Options\" },", "levels.json", "$[9]", "a second asset of kind 'Brimvale/Generation Options' (levels.json: $[8] is the first)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenContentNamesFilePathAndProblem(string file, string find, string replace, string expectedFile, string expectedPath, string problem)
    {
        var files = TinyContent.Files();
        // Replace does nothing when the text is not found, so without this check a row that no
        // longer matches TinyContent would fail later with a misleading message, as content that
        // loaded without an error.
        Assert.Contains(find, files[file]);
        // Replace changes every occurrence, so a search text should be long enough to hit just the
        // entry that the expected path names.
        files[file] = files[file].Replace(find, replace);
        var e = Assert.Throws<ContentException>(() => TinyContent.Load(files));
        // The three parts are tested in one condition with the full message as its text, so a
        // failing row shows what was reported instead. The problem is matched in part, which
        // leaves the rest of its wording free.
        Assert.True(e.File == expectedFile && e.JsonPath == expectedPath && e.Problem.Contains(problem), e.Message);
        Assert.StartsWith($"{expectedFile}: {expectedPath}: ", e.Message);
    }

    [Fact]
    public void EveryRangeIsOnAFieldItCanCheckAndHoldsForTheDefault()
    {
        // An empty template registry will do, because the test reads the loader's range table and
        // loads no content.
        var loader = GameContent.CreateLoader(new TemplateRegistry());
        // Without this, an empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(loader.Ranges);
        // A range on a field of some other type could not be applied to its value. A new field
        // type with a range therefore needs support in ContentRange.Check as well as a place in
        // this list.
        foreach (var (field, range) in loader.Ranges)
        {
            var type = field.FieldType;
            bool checkable = type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(Vector2)
                || type == typeof(Vector3) || type == typeof(KeyedCurve) || type == typeof(List<Vector2>) || type == typeof(List<float>);
            Assert.True(checkable, $"{field.DeclaringType!.Name}.{field.Name} ({type.Name}) cannot be range-checked");
        }
        // An out-of-range value is caught however it is written: a number, a vector component, a list entry, a curve.
        var cases = new (object Value, ContentRange Range)[]
        {
            (-1, new(0, 10)), (10.5f, new(0, 10)), (0f, ContentRange.Above(0, 10)), (new Vector3(0, 11, 0), new(0, 10)),
            (new List<Vector2> { new(0, 0), new(-3, 0) }, new(-2, 2)), (KeyedCurve.Linear(0, 1, 1, -1), ContentRange.Curve(0, 1, 0, 5)),
        };
        // Check returns null for a good value and something else for a bad one. Above excludes its
        // lower limit, so 0 fails there. One bad component is enough to fail a vector, as is one
        // bad entry in a list, and the curve fails because it falls from 1 to −1 where 0 to 5 is
        // allowed.
        foreach (var (value, range) in cases) Assert.NotNull(range.Check(value));
        // The upper limit itself is allowed, and the int 10 is accepted against a range that the
        // cases above also use for floats.
        Assert.Null(new ContentRange(0, 10).Check(10));
        // The same holds for a curve: ending exactly on the limit of 5 is in range.
        Assert.Null(ContentRange.Curve(0, 1, 0, 5).Check(KeyedCurve.Linear(0, 1, 1, 5)));
    }

    /// <summary>
    /// Here the name is needed by a template in code and not by a JSON entry, so there is no entry
    /// to point at. The path is therefore the root of the file that lists the painter keys.
    /// </summary>
    [Fact]
    public void APainterKeyThatATemplateNeedsIsReportedInThePainterList()
    {
        var files = TinyContent.Files();
        files["assets.json"] = files["assets.json"].Replace("{ \"name\": \"Gem\", \"kind\": \"Brimvale/Painter Id\" },", "");
        // The colour pairs for Gem have to go too, or they would refer to a missing key and be a
        // second error. The pattern takes the comma before the pair along with it, which keeps the
        // list valid JSON but means that a pair standing first in its list would not match.
        files["colors.json"] = System.Text.RegularExpressions.Regex.Replace(files["colors.json"], @",\s*\{""id"": ""Gem"", ""color"": ""#[0-9A-F]+""\}", "");
        var e = Assert.Throws<ContentException>(() => TinyContent.Load(files));
        // The whole message is compared, which also fixes how file, path and problem are joined.
        Assert.Equal("assets.json: $: no painter key named 'Gem' (the template 'Gem' is painted with it)", e.Message);
    }

    [Fact]
    public void MissingFolderAndMissingBundleAreReported()
    {
        var templates = new TemplateRegistry();
        // A missing folder must surface as a ContentException like any other content error, not as
        // an exception from the file system.
        var missing = Assert.Throws<ContentException>(() => new ContentLoader(templates).LoadDirectory("/nonexistent/content"));
        Assert.Contains("does not exist", missing.Problem);

        var files = TinyContent.Files();
        // This removes the only asset of a kind the game cannot do without. The search text has to
        // match levels.json exactly, since nothing here checks that it was found.
        files["levels.json"] = files["levels.json"].Replace("{ \"name\": \"Generation\", \"kind\": \"Brimvale/Generation Options\" },", "");
        Assert.Throws<ContentException>(() => new GameContentProbe(files).Load());
    }

    /// <summary>
    /// GameContent.Load reads a folder, so the probe writes the texts to disk to test that entry
    /// point as well as the in-memory one.
    /// </summary>
    private sealed class GameContentProbe(Dictionary<string, string> files)
    {
        public void Load()
        {
            // The folder gets a unique name, so test runs going on at the same time do not
            // overwrite each other's files.
            var dir = Directory.CreateTempSubdirectory("brimvale-content").FullName;
            // Load is expected to throw here, so the folder is deleted in a finally block, with
            // everything in it.
            try
            {
                foreach (var kv in files) File.WriteAllText(Path.Combine(dir, kv.Key), kv.Value);
                var templates = new TemplateRegistry();
                // The templates have to be registered before loading, because prefab names in the
                // content are looked up in this registry and an unknown name is an error.
                LevelTemplates.Register(templates);
                GameContent.Load(templates, dir);
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
