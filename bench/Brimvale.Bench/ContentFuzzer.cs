/*
 * Checks how the game takes damaged content, by writing changed copies of the JSON files to a
 * temporary folder and loading, building and playing them there. Run draws its changes from a seed
 * through Mutate, while Sweep steps through a fixed list; both hand the resulting files to
 * RunCase. That starts LoadAndBuild on a thread of its own with a time limit and files the outcome
 * in the Report. The engine's runtime, content, preferences and data directory are process-wide,
 * so cases go one at a time, and Run and Sweep put the caller's state back at the end. A hang ends
 * the whole run.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// Damages a content folder in seeded ways (values replaced by null, non-finite, huge or negative numbers,
/// wrong types, removed keys, emptied arrays, cut files, renamed references) and, for every damaged copy,
/// loads it as the game does and, when it loads, builds the tower of every level headless. A load may only
/// fail with a <see cref="ContentException"/> that names a content file and a JSON path in it; anything
/// else is a crash, and a mutation that runs past the time limit is a hang. Mutation i of seed S is the
/// same on every run, so a failure can be replayed alone.
/// </summary>
public sealed class ContentFuzzer
{
    /// <summary>
    /// RunCase puts each mutation in exactly one of Loaded, Rejected, Crashes or Hangs. Unnamed is
    /// a part of Rejected, and Broken a part of Loaded, so neither adds to the total.
    /// </summary>
    public sealed class Report
    {
        public int Mutations, Loaded, Rejected, Crashes, Hangs, Unnamed, TowersBuilt, Played, Broken;
        /// <summary>
        /// Counts the worker thread's allocations, and only for cases that finished; the seconds
        /// include hung cases too.
        /// </summary>
        public long MaxBytes;
        public double MaxSeconds, TotalSeconds;
        public readonly List<string> Failures = new();
        public readonly Dictionary<string, int> Operators = new(StringComparer.Ordinal);
        /// <summary>
        /// Rejections alone leave a report clean, since refusing damaged content with a named file
        /// and path is an accepted result.
        /// </summary>
        public bool Clean => Crashes == 0 && Hangs == 0 && Unnamed == 0 && Broken == 0;

        public override string ToString() =>
            $"{Mutations} mutations: {Loaded} loaded ({TowersBuilt} towers built, {Played} levels played), {Rejected} rejected; " +
            $"crashes {Crashes}, hangs {Hangs}, rejections without file or path {Unnamed}, plays that left a non-finite position {Broken}; " +
            $"slowest {MaxSeconds * 1000:0} ms, most allocated {MaxBytes / (1024 * 1024.0):0.0} MB, total {TotalSeconds:0.0} s";
    }

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> _pristine = new(StringComparer.Ordinal);
    /// <summary>
    /// The parsed originals. Changes go to deep clones, because Mutate, Sweep and the transplant
    /// operator all read these again for later cases.
    /// </summary>
    private readonly Dictionary<string, JsonNode?> _trees = new(StringComparer.Ordinal);
    /// <summary>
    /// String values from all the files, from which the rename operator draws: a name that is real
    /// but belongs elsewhere.
    /// </summary>
    private readonly List<string> _strings = new();
    /// <summary>
    /// Unique to each instance. Run and Sweep create it and delete it when they end.
    /// </summary>
    private readonly string _work;

    public ContentFuzzer(string contentDirectory)
    {
        // The ordinal sort fixes the file order whatever the file system returns. Mutate picks
        // files by position, so another order would give other mutations for the same seed.
        foreach (var path in Directory.GetFiles(contentDirectory, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var text = File.ReadAllText(path);
            var name = Path.GetFileName(path);
            _pristine[name] = text;
            // Comments and trailing commas are accepted on reading, but do not come back when the
            // tree is written out.
            _trees[name] = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            CollectStrings(_trees[name]);
        }
        // Without duplicates, a string used a hundred times is no likelier to be drawn than one
        // used once.
        _strings = _strings.Distinct().ToList();
        _work = Path.Combine(Path.GetTempPath(), "brimvale-fuzz-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>Time one mutation may take (load and every tower).</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Towers to build per loaded mutation: every level description when null.</summary>
    public int? LevelsPerMutation { get; init; }

    /// <summary>Frames of real play (the whole game booted headless on the damaged content, one level, the
    /// climb control held and let go) per loaded mutation; 0 builds the towers only.</summary>
    public int PlayFrames { get; init; } = 240;

    /// <summary>Prints every failure as it happens.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Runs mutations first to first + mutations - 1. Since each depends only on its index and the
    /// seed, Run(1, seed, 57) replays mutation 57 alone.
    /// </summary>
    public Report Run(int mutations, int seed, int first = 0)
    {
        var report = new Report();
        Directory.CreateDirectory(_work);
        bool console = Engine.Log.ConsoleEnabled;
        Engine.Log.ConsoleEnabled = false;
        // Each case replaces this content and the data directory, so both are kept here for the
        // finally block.
        var shipped = GameScene.Content;
        var data = Application.PersistentDataPath;
        try
        {
            for (int i = first; i < first + mutations; i++)
            {
                // False comes back only after a hang, when the stuck thread may still be changing
                // the engine's state.
                if (!RunOne(i, seed, report)) break;
            }
        }
        finally
        {
            Engine.Log.ConsoleEnabled = console;
            // The reset comes before the caller's content is put back, and the preferences load
            // after the data directory is set, the same order as in Play.
            Runtime.Reset();
            GameScene.Content = shipped;
            Application.SetDataDirectory(data);
            Prefs.Load();
            // A folder that cannot be deleted is left in the temporary directory, so that the
            // finished report is not lost to an exception.
            try { Directory.Delete(_work, recursive: true); }
            catch (IOException) { }
        }
        return report;
    }

    /// <summary>The damaged files of mutation <paramref name="index"/> and what was done to them.</summary>
    public (Dictionary<string, string?> Files, List<string> Steps) Mutate(int index, int seed)
    {
        // HashCode is salted per process; the mix must give the same mutation on every run.
        var random = new Random(unchecked(seed * 486_187_739 + index * 16_777_619 + 0x5eed));
        // Cloned because Apply edits the trees in place. All choices below come from one Random,
        // so adding, dropping or reordering a draw changes what an index and seed stand for.
        var trees = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var kv in _trees) trees[kv.Key] = kv.Value?.DeepClone();
        // Maps a marker string placed in a tree to the literal text that Write puts in its stead.
        var raw = new Dictionary<string, string>(StringComparer.Ordinal);
        // These run later, inside Write, and draw from the same Random then, after all the draws
        // of the loop below.
        var textOps = new List<(string File, Func<string, string> Op)>();
        var steps = new List<string>();
        var removed = new HashSet<string>(StringComparer.Ordinal);

        // Seven mutations in ten make one change; the others make two to four, as the upper bound
        // of Next is exclusive.
        int count = random.NextDouble() < 0.7 ? 1 : random.Next(2, 5);
        var names = _trees.Keys.ToArray();
        for (int m = 0; m < count; m++)
        {
            var file = names[random.Next(names.Length)];
            // One draw picks the kind of damage: below 0.08 a cut, up to 0.12 a character, up to
            // 0.13 a removed file, and the remaining 87 % a change in the tree.
            double textual = random.NextDouble();
            if (textual < 0.08)
            {
                // Keeps 0 to Length - 1 characters, so at least one is lost from any text that is
                // not empty.
                textOps.Add((file, text => text.Length == 0 ? text : text[..random.Next(text.Length)]));
                steps.Add($"cut | {file}: cut short");
                continue;
            }
            if (textual < 0.12)
            {
                const string alphabet = "{}[],:\"0123456789-.eE \\/\0x";
                textOps.Add((file, text =>
                {
                    if (text.Length == 0) return text;
                    int at = random.Next(text.Length);
                    char c = alphabet[random.Next(alphabet.Length)];
                    // Half the time the character is replaced, otherwise deleted. The replacement
                    // can equal the old character, which leaves the text as it was.
                    return random.Next(2) == 0 ? text[..at] + c + text[(at + 1)..] : text.Remove(at, 1);
                }));
                steps.Add($"character | {file}: one character changed");
                continue;
            }
            if (textual < 0.13)
            {
                // Removal wins in Write over any other change to the same file, though the steps
                // still list both.
                removed.Add(file);
                steps.Add($"file | {file}: removed");
                continue;
            }
            var slots = new List<Slot>();
            // Collected anew for each change, because an earlier one may have moved or removed
            // values in this file. The root is a slot too, so the list is not empty.
            Collect(trees[file], null, null, -1, "$", slots);
            var slot = slots[random.Next(slots.Count)];
            var (op, detail) = Apply(trees, file, slot, random, raw);
            // The part before " | " is the operator name that RunCase counts, so the separator
            // must stay the same in both places.
            steps.Add($"{op} | {file}: {slot.Path}: {detail}");
        }

        return (Write(trees, raw, textOps, removed), steps);
    }

    /// <summary>
    /// Turns the trees into file texts in a fixed order: markers are replaced first, then the text
    /// operations damage the result. A null entry stands for a file that must not exist.
    /// </summary>
    private static Dictionary<string, string?> Write(Dictionary<string, JsonNode?> trees, Dictionary<string, string> raw,
        List<(string File, Func<string, string> Op)> textOps, HashSet<string> removed)
    {
        var files = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (name, tree) in trees)
        {
            if (removed.Contains(name)) { files[name] = null; continue; }
            // A JSON null at the root is a null node, which has no ToJsonString to call.
            var text = tree == null ? "null" : tree.ToJsonString(WriteOptions);
            foreach (var (marker, value) in raw) text = text.Replace("\"" + marker + "\"", value, StringComparison.Ordinal);
            foreach (var (f, op) in textOps)
                if (f == name) text = op(text);
            files[name] = text;
        }
        return files;
    }

    /// <summary>
    /// Every single change of one kind, in order rather than at random: for every value of every file it is
    /// set to null, removed, set to a string and to an object, and each number is also set to each of the
    /// extreme numbers. Slower than <see cref="Run"/> but leaves no field untried.
    /// </summary>
    public Report Sweep(Func<int, bool>? keep = null)
    {
        var report = new Report();
        Directory.CreateDirectory(_work);
        bool console = Engine.Log.ConsoleEnabled;
        Engine.Log.ConsoleEnabled = false;
        var shipped = GameScene.Content;
        var data = Application.PersistentDataPath;
        try
        {
            // Counts every planned change, including those that keep turns down or that cannot be
            // made, so an index means the same change with or without a filter.
            int index = 0;
            foreach (var file in _trees.Keys)
            {
                var slots = new List<Slot>();
                // These slots come from the untouched tree and only plan the changes; the edits
                // are made on a clone.
                Collect(_trees[file], null, null, -1, "$", slots);
                for (int k = 0; k < slots.Count; k++)
                {
                    // Four changes for each value. A number gets the 26 entries of Numbers on top,
                    // 30 in all.
                    var changes = new List<(string Op, string Text)> { ("null", "null"), ("remove", ""), ("type", "\"x\""), ("type", "{}") };
                    if (slots[k].Node is JsonValue v && v.TryGetValue<double>(out _))
                        foreach (var n in Numbers) changes.Add(("number", n));
                    foreach (var (op, text) in changes)
                    {
                        int at = index++;
                        if (keep != null && !keep(at)) continue;
                        var trees = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
                        foreach (var kv in _trees) trees[kv.Key] = kv.Value?.DeepClone();
                        var copy = new List<Slot>();
                        Collect(trees[file], null, null, -1, "$", copy);
                        // Collect walks the clone in the same order as the original, so position k
                        // is the same value in both lists.
                        var slot = copy[k];
                        var raw = new Dictionary<string, string>(StringComparer.Ordinal);
                        if (op == "remove")
                        {
                            // Removal depends on the parent. The root has none, so its removal is
                            // skipped, with its index already used up.
                            if (slot.Parent is JsonObject o) o.Remove(slot.Key!);
                            else if (slot.Parent is JsonArray a) a.RemoveAt(slot.Index);
                            else continue;
                        }
                        else
                        {
                            // Even null and {} go in as raw text, so a single path covers numbers
                            // and other kinds alike.
                            raw["@@raw0@@"] = text;
                            Replace(trees, file, slot, JsonValue.Create("@@raw0@@"));
                        }
                        var files = Write(trees, raw, new List<(string, Func<string, string>)>(), new HashSet<string>());
                        // After a hang the sweep returns what it has so far; the finally block
                        // still runs.
                        if (!RunCase(at, "sweep", files, new List<string> { $"{op} | {file}: {slot.Path}: {(op == "remove" ? "removed" : text)}" }, report))
                            return report;
                    }
                }
            }
        }
        finally
        {
            Engine.Log.ConsoleEnabled = console;
            Runtime.Reset();
            GameScene.Content = shipped;
            Application.SetDataDirectory(data);
            Prefs.Load();
            try { Directory.Delete(_work, recursive: true); }
            catch (IOException) { }
        }
        return report;
    }

    private bool RunOne(int index, int seed, Report report)
    {
        var (files, steps) = Mutate(index, seed);
        return RunCase(index, $"seed {seed}", files, steps, report);
    }

    /// <summary>
    /// Runs one damaged folder and files the outcome. It returns false only when the time limit
    /// passed, and the caller must then stop.
    /// </summary>
    private bool RunCase(int index, string source, Dictionary<string, string?> files, List<string> steps, Report report)
    {
        foreach (var step in steps)
        {
            var op = step.Split(" | ")[0];
            // Counts steps, not mutations: a mutation with three changes adds three.
            report.Operators[op] = report.Operators.GetValueOrDefault(op) + 1;
        }
        // Clears the previous case first. Otherwise a file that this mutation removes would still
        // be there from the last one.
        foreach (var path in Directory.GetFiles(_work, "*.json")) File.Delete(path);
        foreach (var (name, text) in files)
            if (text != null) File.WriteAllText(Path.Combine(_work, name), text);

        // Written by the worker and read only after Join has returned true, which makes the write
        // visible here.
        Outcome outcome = default;
        var clock = Stopwatch.StartNew();
        // As a background thread, a hung worker does not keep the process alive. LoadAndBuild
        // turns exceptions into an Outcome, because one that escaped a thread would end the
        // process.
        var worker = new Thread(() => outcome = LoadAndBuild(index)) { IsBackground = true, Name = "fuzz " + index };
        worker.Start();
        // The limit covers the load, the towers and the play together.
        bool finished = worker.Join(Limit);
        clock.Stop();
        report.Mutations++;
        report.TotalSeconds += clock.Elapsed.TotalSeconds;
        report.MaxSeconds = Math.Max(report.MaxSeconds, clock.Elapsed.TotalSeconds);
        string what = $"mutation {index} ({source}): {string.Join("; ", steps)}";
        if (!finished)
        {
            // The runaway thread still holds the engine's process-wide state: nothing after it can be trusted.
            report.Hangs++;
            Fail(report, $"HANG over {Limit.TotalSeconds:0} s, {what}");
            return false;
        }
        report.MaxBytes = Math.Max(report.MaxBytes, outcome.Bytes);
        if (outcome.Crash != null)
        {
            report.Crashes++;
            Fail(report, $"CRASH {outcome.Crash.GetType().Name}: {outcome.Crash.Message}\n  {what}\n{Trim(outcome.Crash.StackTrace)}");
        }
        else if (outcome.Rejection != null)
        {
            report.Rejected++;
            var e = outcome.Rejection;
            // The case stays counted as Rejected; a message without file or path adds to Unnamed
            // on top.
            if (!Names(e, files))
            {
                report.Unnamed++;
                Fail(report, $"UNNAMED \"{e.Message}\"\n  {what}");
            }
        }
        else
        {
            report.Loaded++;
            report.TowersBuilt += outcome.Towers;
            if (outcome.Played) report.Played++;
            if (outcome.Broken != null)
            {
                // The case has already been counted as loaded and played; a broken play is an
                // extra mark that makes the report not clean.
                report.Broken++;
                Fail(report, $"BROKEN PLAY {outcome.Broken}\n  {what}");
            }
        }
        return true;
    }

    private void Fail(Report report, string text)
    {
        // The report keeps the first 200 texts, while Log receives each one.
        if (report.Failures.Count < 200) report.Failures.Add(text);
        Log?.Invoke(text);
    }

    /// <summary>The message names a file of the folder (or one the game needs) and a JSON path in it.</summary>
    private static bool Names(ContentException e, Dictionary<string, string?> files) =>
        files.ContainsKey(e.File) && e.JsonPath.StartsWith('$')
        && e.Message.StartsWith($"{e.File}: {e.JsonPath}: ", StringComparison.Ordinal) && e.Problem.Trim().Length > 0;

    /// <summary>
    /// With neither Rejection nor Crash set, the content loaded. Towers counts those finished
    /// before any exception.
    /// </summary>
    private readonly record struct Outcome(ContentException? Rejection, Exception? Crash, int Towers, long Bytes,
        bool Played = false, string? Broken = null);

    /// <summary>
    /// The body of the worker thread. The try spans loading, towers and play, so a ContentException
    /// thrown as late as the play still counts as a rejection, and any other exception as a crash.
    /// </summary>
    private Outcome LoadAndBuild(int index)
    {
        // The counter belongs to the current thread, so it must be read on the worker at both
        // ends.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int towers = 0;
        try
        {
            Runtime.Reset();
            var content = GameScene.LoadContent(_work);
            int levels = content.LevelCollection.Levels.Length;
            int count = LevelsPerMutation is { } n ? Math.Min(n, levels) : levels;
            // With fewer towers than levels, the start moves with the index so that different
            // mutations reach different levels. With 5 levels and 2 towers, index 9 builds levels
            // 4 and 0.
            int start = LevelsPerMutation == null ? 0 : index % levels;
            for (int k = 0; k < count; k++)
            {
                BuildTower(content, (start + k) % levels, index);
                towers++;
            }
            string? broken = PlayFrames > 0 ? Play(content, index % levels, index) : null;
            return new Outcome(null, null, towers, GC.GetAllocatedBytesForCurrentThread() - before, PlayFrames > 0, broken);
        }
        catch (ContentException e)
        {
            return new Outcome(e, null, towers, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        catch (Exception e)
        {
            return new Outcome(null, e, towers, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>The level part of the game scene for one level: camera, level creation and spawning, one pass.</summary>
    private static void BuildTower(GameContent content, int level, int seed)
    {
        Runtime.Reset();
        // The seed passed in is the mutation's index, so a replay of that index builds the same
        // tower with the same random numbers.
        Rng.Seed(seed * 31 + level);
        using var world = new EcsWorld();
        var state = new GameState();
        var character = new SceneObject("Character").AddBehaviour<CharacterView>();
        var e = world.NewEntity();
        world.Add<TowerCoordinates>(e);
        world.Add<Position>(e);
        world.Add<Rotation>(e);
        world.Add<RadiusOffset>(e);
        world.Add<TransformRef>(e).value = character.Transform;
        world.Add<FloorSpeed>(e).value = character.FollowSpeed;
        world.Add<Character>(e);
        // The link goes both ways: the entity holds the view's transform, and the view holds its
        // entity and world.
        character.Entity = e;
        character.World = world;
        state.Character = character;

        var root = new SceneObject("CameraRoot");
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform, false);
        var cameraOptions = new CameraOptions
        {
            CameraRoot = root.Transform,
            Camera = camera.AddBehaviour<Camera>(),
            CameraOptionsParams = content.CameraOptionsParams,
        };
        var systems = new EcsSystems(world)
            .Add(new InstallCameraSystem())
            .Add(new CreateLevelSystem())
            .Add(new SpawnObstacleSystem());
        // The systems get their content and state before Initialize runs.
        systems.Inject(content.LevelCollection).Inject(content.AreasCollection).Inject(content.Prefabs)
            .Inject(state).Inject(cameraOptions).Inject(content.GenerationOptions);
        systems.Initialize();
        var request = world.NewEntity<CreateLevel>(out var create);
        // The level index must be in the request before the first Run.
        create.Index = level;
        systems.Run();
        systems.Run();
        // Disposed before the world, which the using declaration releases when the method ends.
        systems.Dispose();
    }

    /// <summary>Boots the game on the content at <paramref name="level"/>, starts the run and climbs in bursts;
    /// the problem when the character or the camera ends up at a position that is not finite.</summary>
    private string? Play(GameContent content, int level, int seed)
    {
        // The played game gets a data directory of its own. Being a subfolder, it is not touched
        // when RunCase clears the JSON files of the work folder.
        var data = Path.Combine(_work, "data");
        Runtime.Reset();
        Application.SetDataDirectory(data);
        Prefs.Load();
        GameScene.Content = content;
        try
        {
            GameApp.Boot(new GameOptions { Seed = seed, Ads = "never", Level = level, Headless = true });
            var idle = new InputFrame { ScreenSize = new System.Numerics.Vector2(540, 960) };
            EcsStartup? startup = null;
            // Steps without input until the start screen shows, for at most 600 frames, or ten
            // seconds of game time. The startup object is looked up after each step because it
            // appears during them.
            for (int frame = 0; frame < 600 && !(startup is { } s && s.UI.TapToStartScreen.IsVisible); frame++)
            {
                GameLoop.Step(1f / 60, idle);
                startup = Find<EcsStartup>();
            }
            if (startup == null) return null;
            startup.UI.TapToStartScreen.OnStartClick();
            var held = idle with { PointerHeld = true };
            for (int frame = 0; frame < PlayFrames; frame++)
            {
                // Each 40 frames hold the control for 28 and let go for 12. The default 240 frames
                // make six such bursts, four seconds of play.
                GameLoop.Step(1f / 60, frame % 40 < 28 ? held : idle);
                var character = startup.GameState.Character;
                // Checked after every step, so the text names the first frame at which a value
                // stopped being finite.
                if (character != null && !Finite(character.Transform.Position)) return $"the character is at {character.Transform.Position} after {frame} frames";
                var camera = startup.CameraOptions.CameraRoot;
                if (camera != null && !Finite(camera.Position)) return $"the camera is at {camera.Position} after {frame} frames";
                if (startup.CameraOptions.Camera is { } c && !float.IsFinite(c.FieldOfView)) return $"the field of view is {c.FieldOfView} after {frame} frames";
            }
            return null;
        }
        finally
        {
            // Runs after early returns and exceptions too, so no booted game is left for the next
            // case. A data directory that was never created raises an IOException as well, which
            // is ignored below.
            Runtime.Reset();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The first behaviour of the type that still exists, or null when there is none.
    /// </summary>
    private static T? Find<T>() where T : class
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && all[i].Exists) return t;
        return null;
    }

    /// <summary>
    /// A place in a tree: Key is set for a member of an object, Index for an element of an array,
    /// and the root has no Parent. Inserting or removing array elements makes the Index of later
    /// slots stale.
    /// </summary>
    private sealed record Slot(JsonNode? Node, JsonNode? Parent, string? Key, int Index, string Path);

    /// <summary>
    /// Adds a value before its children, so {"a": [1, 2]} gives $, $.a, $.a[0] and $.a[1]. JSON
    /// nulls get a slot too, though their Node is null.
    /// </summary>
    private static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, string path, List<Slot> slots)
    {
        slots.Add(new Slot(node, parent, key, index, path));
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList()) Collect(v, o, k, -1, path + "." + k, slots);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Collect(a[i], a, null, i, $"{path}[{i}]", slots);
                break;
        }
    }

    /// <summary>
    /// Takes string values only; property names are left out.
    /// </summary>
    private void CollectStrings(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) CollectStrings(v); break;
            case JsonArray a: foreach (var v in a) CollectStrings(v); break;
            case JsonValue v when v.TryGetValue<string>(out var s): _strings.Add(s); break;
        }
    }

    /// <summary>
    /// Kept as text so that each reaches the file exactly as spelled. Several lie just past a
    /// type's range: 2147483648 is one above the largest int, 1e39 is too large for a float and
    /// 1e400 for a double.
    /// </summary>
    private static readonly string[] Numbers =
    {
        "1e400", "-1e400", "1e39", "-1e39", "3.4e38", "1e308", "-1e308", "2147483647", "2147483648", "-2147483648",
        "9223372036854775807", "1e9", "1000000", "100000", "-1", "-1000", "0", "0.0", "-0.0", "1e-9", "1e-45", "0.5", "2", "50", "1000", "99999",
    };

    /// <summary>
    /// Edits the tree in place and returns the operator's name with a detail for the steps. Each of
    /// the ten draws is equally likely, and rename owns two of them.
    /// </summary>
    private (string Op, string Detail) Apply(Dictionary<string, JsonNode?> trees, string file, Slot slot, Random random, Dictionary<string, string> raw)
    {
        int op = random.Next(10);
        switch (op)
        {
            case 0:
                Replace(trees, file, slot, null);
                return ("null", "null");
            case 1:
            {
                var text = Numbers[random.Next(Numbers.Length)];
                // A number is scaled from its own value one time in three: 12 with a minus sign
                // and exponent 3 becomes -12000. Other values take an entry of the table.
                if (slot.Node is JsonValue v && v.TryGetValue<double>(out var d) && random.Next(3) == 0)
                    text = (d * (random.Next(2) == 0 ? -1 : 1) * Math.Pow(10, random.Next(1, 12))).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
                // The dictionary only grows during a mutation, so its count gives a marker not
                // used before.
                var marker = $"@@raw{raw.Count}@@";
                raw[marker] = text;
                Replace(trees, file, slot, JsonValue.Create(marker));
                return ("number", text);
            }
            case 2:
            {
                string[] shown = { "\"NaN\"", "\"Infinity\"", "\"x\"", "true", "{}", "[]", "1", "[1, 2, 3]", "{\"t\": 1}", "\"\"" };
                int k = random.Next(shown.Length);
                Replace(trees, file, slot, JsonNode.Parse(shown[k]));
                return ("type", shown[k]);
            }
            case 3:
                if (slot.Parent is JsonObject po) { po.Remove(slot.Key!); return ("remove", "removed"); }
                if (slot.Parent is JsonArray pa) { pa.RemoveAt(slot.Index); return ("remove", "removed"); }
                // The root cannot be removed from anything, so it becomes an empty array instead.
                Replace(trees, file, slot, new JsonArray());
                return ("remove", "emptied");
            case 4:
                if (slot.Node is JsonObject) { Replace(trees, file, slot, new JsonObject()); return ("empty", "emptied"); }
                if (slot.Node is JsonArray || slot.Parent == null) { Replace(trees, file, slot, new JsonArray()); return ("empty", "emptied"); }
                // An element that is neither object nor array empties the array around it, so its
                // siblings go as well.
                if (slot.Parent is JsonArray ea) { ea.Clear(); return ("empty", "emptied its array"); }
                Replace(trees, file, slot, new JsonArray());
                return ("empty", "emptied");
            case 5:
            case 6:
            {
                // One time in three a string stays itself or gains an "x", which breaks the
                // reference; otherwise it becomes a string found somewhere in the content.
                string name = slot.Node is JsonValue sv && sv.TryGetValue<string>(out var s) && random.Next(3) == 0
                    ? s + (random.Next(2) == 0 ? "x" : "")
                    : _strings[random.Next(_strings.Count)];
                Replace(trees, file, slot, JsonValue.Create(name));
                return ("rename", $"renamed '{name}'");
            }
            case 7:
                if (slot.Parent is JsonArray da)
                {
                    int copies = random.Next(4) == 0 ? 200 : 1;
                    // One copy, or 200 one time in four. Each is a fresh clone, because a JsonNode
                    // can have only one parent.
                    for (int c = 0; c < copies; c++) da.Insert(slot.Index, slot.Node?.DeepClone());
                    return ("repeat", $"repeated ×{copies + 1}");
                }
                // The new key goes next to the chosen value, in its parent object. The root has no
                // parent, so it stays unchanged and the case still runs.
                if (slot.Parent is JsonObject eo) { eo["extra_" + random.Next(100)] = 1; return ("unknown key", "unknown key added"); }
                return ("unchanged", "unchanged");
            case 8:
                if (slot.Parent is JsonArray sa && sa.Count > 1)
                {
                    int other = random.Next(sa.Count);
                    // Both values are cloned before either is written, because a node that still
                    // has a parent cannot be placed elsewhere. The two positions may be the same,
                    // which changes nothing.
                    var a = sa[slot.Index]?.DeepClone();
                    var b = sa[other]?.DeepClone();
                    sa[slot.Index] = b;
                    sa[other] = a;
                    return ("swap", $"swapped with [{other}]");
                }
                // Without a second element to swap with, the value gets a number instead.
                goto case 1;
            default:
            {
                // Another value taken from elsewhere in the content: a reference, a number, an object of another kind.
                var donorFile = trees.Keys.ElementAt(random.Next(trees.Count));
                var donors = new List<Slot>();
                // Donors come from the originals, so earlier changes of this mutation do not
                // spread through them. A donor may be the root, which places a whole file inside
                // another.
                Collect(_trees[donorFile], null, null, -1, "$", donors);
                var donor = donors[random.Next(donors.Count)];
                Replace(trees, file, slot, donor.Node?.DeepClone());
                return ("transplant", $"replaced by {donorFile}: {donor.Path}");
            }
        }
    }

    /// <summary>
    /// Puts the value at the slot's place in its parent. A root has no parent, so its entry in the
    /// dictionary is replaced.
    /// </summary>
    private static void Replace(Dictionary<string, JsonNode?> trees, string file, Slot slot, JsonNode? value)
    {
        switch (slot.Parent)
        {
            case JsonObject o: o[slot.Key!] = value; break;
            case JsonArray a: a[slot.Index] = value; break;
            default: trees[file] = value; break;
        }
    }

    /// <summary>
    /// Keeps the first eight lines, the frames nearest the throw.
    /// </summary>
    private static string Trim(string? stack) =>
        stack == null ? "" : string.Join('\n', stack.Split('\n').Take(8));
}
