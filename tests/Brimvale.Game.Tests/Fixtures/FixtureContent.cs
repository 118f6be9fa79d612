/*
 * Builds reduced game content for tests by rewriting a temporary copy of the shipped JSON files.
 * Build copies the files, adds the needed area and a floor that uses it, points the levels at that
 * floor and loads the result through GameScene. Each variant is kept in a static cache, so later
 * requests get the same GameContent instance and a change made to it by one test would be seen by
 * others.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// Small variants of the shipped content: every level is a short tower of one floor kind whose cells
/// hold a chosen area (nothing at all, or gems only). Built once per variant and shared.
/// </summary>
internal static class FixtureContent
{
    private static readonly Dictionary<string, GameContent> Cache = new();
    /// <summary>
    /// The shipped files may hold comments and trailing commas, which strict JSON parsing rejects.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Towers without a single obstacle.</summary>
    public static GameContent Bare => Build("Nothing", floors: 4);

    /// <summary>Towers whose floors carry gems and nothing else.</summary>
    public static GameContent Gems => Build("GemTrail", floors: 4);

    /// <summary>
    /// Tall towers whose every floor holds a push obstacle, a gem and a shooter, whichever shipped
    /// obstacles those are.
    /// </summary>
    public static GameContent Busy => Build("Busy", floors: 40, BusyArea);

    private static string BusyArea(string dir)
    {
        // Obstacles refer to their properties by name, so this map from name to kind is needed to
        // tell what a property does.
        var kinds = new Dictionary<string, string>();
        foreach (var node in Assets(Read(dir, "properties.json")))
            kinds[(string)node!["name"]!] = (string)node["kind"]!;
        string? shooter = null, pusher = null, gem = null;
        foreach (var node in Assets(Read(dir, "obstacles.json")))
        {
            var name = (string)node!["name"]!;
            var properties = node["properties"]?.AsArray().Select(p => kinds.GetValueOrDefault((string)p!, "")).ToList() ?? new();
            var prefabs = node["prefabs"]?.AsArray().Select(p => (string)p!).ToList() ?? new();
            // The order matters: an obstacle that shoots is never considered as pusher or gem,
            // even if it would match those too. The first match of each sort is kept.
            if (properties.Contains("Obstacles/Property/Shooting")) shooter ??= name;
            else if (prefabs.Contains("Obstacle.Push")) pusher ??= name;
            else if (properties.Contains("Obstacles/Rubin")) gem ??= name;
        }
        // Stops here with a clear message if the shipped obstacles change, rather than writing an
        // area with empty obstacle names.
        Assert.True(shooter != null && pusher != null && gem != null, "the shipped obstacles include a shooter, a push obstacle and a gem");
        return $$"""
            {"name": "Busy", "floor_size": 1, "segment_size": 10, "pattern": [
              {"floor_offset": 0, "segment_offset": 1, "obstacle": "{{pusher}}"},
              {"floor_offset": 0, "segment_offset": 4, "obstacle": "{{gem}}"},
              {"floor_offset": 0, "segment_offset": 7, "obstacle": "{{shooter}}"}]}
            """;
    }

    /// <summary>
    /// The area must be in the shipped areas, as GemTrail has to be, or be "Nothing", or be what
    /// extraArea returns under the same name. extraArea gets the copied directory to read from.
    /// </summary>
    private static GameContent Build(string area, int floors, Func<string, string>? extraArea = null)
    {

        // Area and floor count together identify a variant, for example "Nothing4" or "Busy40".
        var key = area + floors;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        // The random suffix keeps test processes that run at the same time out of each other's
        // directories.
        var dir = Path.Combine(Path.GetTempPath(), "brimvale-content-" + key + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var file in Directory.GetFiles(ContentLoader.DefaultDirectory, "*.json"))
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));

        Edit(dir, "areas.json", root =>
        {
            Assets(root).Add(JsonNode.Parse("""{"name": "Nothing", "floor_size": 1, "segment_size": 10, "pattern": []}"""));
            if (extraArea != null) Assets(root).Add(JsonNode.Parse(extraArea(dir)));
        });
        Edit(dir, "floors.json", root => Assets(root).Add(JsonNode.Parse(
            $$"""{"name": "Bare", "height": 1, "procedural_model": ["Prism"], "areas": ["{{area}}"]}""")));
        Edit(dir, "levels.json", root =>
        {
            var list = Assets(root);
            foreach (var node in list)
            {
                var o = node!.AsObject();
                var kind = (string?)o["kind"];
                if (kind == "Brimvale/Level Description")
                {
                    // Both the generated part and the first floors lead to the Bare floor, so no
                    // shipped floor gets into the tower.
                    o["level_generation_config"] = "BarePool";
                    o["first_floors"] = JsonNode.Parse("""[{"asset": "Bare", "is_good": true}]""");
                }
                else if (kind == "Brimvale/Level Collections")
                {
                    // One key at 0 replaces the whole curve, so the shipped floor counts no longer
                    // apply.
                    o["floors_curve"] = JsonNode.Parse($$"""[{"t": 0, "v": {{floors}}}]""");
                }
            }
            // Added after the loop, because changing the array while it is being enumerated would
            // throw.
            list.Add(JsonNode.Parse("""
                {"name": "BarePool", "kind": "Brimvale/Level Generation Config", "safe_floors": ["Bare"],
                 "dangerous_floors": ["Bare"], "min_floors_between_safe": 2, "max_floors_between_safe": 3}
                """));
        });

        var content = GameScene.LoadContent(dir);
        // Stored only once loading has succeeded, so a failed build is tried again on the next
        // request.
        Cache[key] = content;
        return content;
    }

    /// <summary>
    /// A content file is either a bare array or an object with an "assets" array. The array
    /// returned is the live node, so additions to it end up in the saved file.
    /// </summary>
    private static JsonArray Assets(JsonNode root) => root is JsonArray a ? a : root["assets"]!.AsArray();

    private static JsonNode Read(string dir, string file) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)), documentOptions: Options)!;

    /// <summary>
    /// Reads, changes and overwrites the file in the copy; comments are lost on the way, and the
    /// shipped file stays as it was.
    /// </summary>
    private static void Edit(string dir, string file, Action<JsonNode> edit)
    {
        var path = Path.Combine(dir, file);
        var root = Read(dir, file);
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }
}
