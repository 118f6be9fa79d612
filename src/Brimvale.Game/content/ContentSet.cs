using System.Runtime.CompilerServices;

namespace Brimvale;

/// <summary>The assets of one content load, by name, with where each came from.</summary>
public sealed class ContentSet
{
    private readonly Dictionary<string, DataAsset> _byName = new(StringComparer.Ordinal);
    private readonly List<DataAsset> _all = new();
    private readonly ConditionalWeakTable<object, Origin> _origins = new();

    internal sealed class Origin
    {
        public required string File;
        public required string Path;
        public readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    }

    /// <summary>SHA-256 of the loaded files' names and texts in load order: recordings name the content they were made with.</summary>
    public byte[] Fingerprint { get; internal set; } = new byte[32];

    /// <summary>Every asset, named ones in file order, inline ones after their owner.</summary>
    public IReadOnlyList<DataAsset> All => _all;

    public T Get<T>(string name) where T : DataAsset =>
        TryGet<T>(name, out var a) ? a : throw new KeyNotFoundException($"No asset '{name}' of kind {typeof(T).Name}");

    public bool TryGet<T>(string name, out T asset) where T : DataAsset
    {
        if (_byName.TryGetValue(name, out var a) && a is T t) { asset = t; return true; }
        asset = null!;
        return false;
    }

    public List<T> OfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var a in _all) if (a is T t) list.Add(t);
        return list;
    }

    /// <summary>The one asset of a kind, for bundles such as the tuning data. None or a second one is an
    /// error in the file that holds it (or should: see <see cref="ContentLoader.Home"/>).</summary>
    public T Single<T>() where T : DataAsset
    {
        var list = OfType<T>();
        if (list.Count == 1) return list[0];
        if (list.Count == 0) throw Missing(typeof(T), $"no asset of kind '{KindName(typeof(T))}'; the game needs one");
        throw Error(list[1], null, $"a second asset of kind '{KindName(typeof(T))}' ({PathOf(list[0])} is the first); the game takes exactly one");
    }

    /// <summary>An error about something of <paramref name="kind"/> that the content lacks: it names the
    /// list of the file that holds assets of that kind, or the file where they belong.</summary>
    public ContentException Missing(Type kind, string problem)
    {
        foreach (var a in _all)
        {
            if (!kind.IsInstanceOfType(a) || !_origins.TryGetValue(a, out var o)) continue;
            int cut = o.Path.LastIndexOf('[');
            return new ContentException(o.File, cut > 0 ? o.Path[..cut] : "$", problem);
        }
        for (var t = kind; t != null; t = t.BaseType)
            if (Homes.TryGetValue(t, out var home)) return new ContentException(home, "$", problem);
        return new ContentException(Files.Count > 0 ? Files[0] : "content", "$", problem);
    }

    /// <summary>The files of the load, in the order read.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>Where assets of a kind belong, for errors about ones that are missing.</summary>
    internal readonly Dictionary<Type, string> Homes = new();

    private readonly List<string> _files = new();

    internal void AddFile(string file) => _files.Add(file);

    internal static string SnakeCase(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]))))
                b.Append('_');
            b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString();
    }

    internal static string KindName(Type type) =>
        type.GetCustomAttributes(typeof(AssetMenuAttribute), false) is [AssetMenuAttribute menu, ..] ? menu.Path : type.Name;

    /// <summary>An error about <paramref name="field"/> of an object read from the content.</summary>
    public ContentException Error(object owner, string? field, string problem) => Error(owner, field, -1, problem);

    public ContentException Error(object owner, string? field, int index, string problem)
    {
        if (!_origins.TryGetValue(owner, out var o))
            return Missing(owner.GetType(), (owner is DataAsset d ? $"'{d.Name}': " : "") + problem);
        var path = o.Path;
        // A field that was not written is named as an author would write it.
        if (field != null) path += "." + (o.Keys.TryGetValue(field, out var key) ? key : SnakeCase(field));
        if (index >= 0) path += $"[{index}]";
        return new ContentException(o.File, path, problem);
    }

    /// <summary>The JSON path of an object read from the content, for messages.</summary>
    public string PathOf(object owner) => _origins.TryGetValue(owner, out var o) ? $"{o.File}: {o.Path}" : owner.ToString() ?? "";

    internal void AddNamed(DataAsset asset)
    {
        _byName.Add(asset.Name, asset);
        _all.Add(asset);
    }

    internal void AddInline(DataAsset asset) => _all.Add(asset);

    internal bool Contains(string name) => _byName.ContainsKey(name);

    internal DataAsset? Find(string name) => _byName.TryGetValue(name, out var a) ? a : null;

    internal Origin Track(object owner, string file, string path)
    {
        var o = new Origin { File = file, Path = path };
        _origins.AddOrUpdate(owner, o);
        return o;
    }

    internal string FileOf(DataAsset asset) => _origins.TryGetValue(asset, out var o) ? o.File : "content";
}
