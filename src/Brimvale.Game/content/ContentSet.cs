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

    /// <summary>The one asset of a kind, for bundles such as the tuning data.</summary>
    public T Single<T>() where T : DataAsset
    {
        var list = OfType<T>();
        if (list.Count == 1) return list[0];
        throw new ContentException("content", "$", list.Count == 0
            ? $"no asset of kind {typeof(T).Name}"
            : $"{list.Count} assets of kind {typeof(T).Name}, expected one ({list[0].Name}, {list[1].Name})");
    }

    /// <summary>An error about <paramref name="field"/> of an object read from the content.</summary>
    public ContentException Error(object owner, string? field, string problem) => Error(owner, field, -1, problem);

    public ContentException Error(object owner, string? field, int index, string problem)
    {
        if (!_origins.TryGetValue(owner, out var o))
            return new ContentException("content", owner is DataAsset d ? d.Name : owner.GetType().Name, problem);
        var path = o.Path;
        if (field != null) path += "." + (o.Keys.TryGetValue(field, out var key) ? key : field);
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
