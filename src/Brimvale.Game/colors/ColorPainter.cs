namespace Brimvale;

/// <summary>Recolours groups of interface graphics, labels and materials from a colour theme.</summary>
public sealed class ColorPainter : Engine.Behaviour
{
    public sealed class Pair
    {
        public PainterId? Id;
        public ColorCollection[] ColorCollection = Array.Empty<ColorCollection>();
    }

    public Pair[] Pairs = Array.Empty<Pair>();
    private Dictionary<PainterId, ColorCollection[]> _cache = new();
    private bool _cacheBuilt;

    /// <summary>The collections painted for a key, as cached.</summary>
    public ColorCollection[]? GetCollections(PainterId id)
    {
        EnsureCache();
        return _cache.TryGetValue(id, out var collections) ? collections : null;
    }

    /// <summary>Paints every cached collection whose key the theme holds, in the theme's order.</summary>
    public void SetColor(ColorState? colorState)
    {
        if (colorState == null) return;
        EnsureCache();
        var colors = colorState.Colors;
        for (int i = 0; i < colors.Length; i++)
        {
            var pair = colors[i];
            if (pair?.Id == null || !_cache.TryGetValue(pair.Id, out var collections)) continue;
            for (int c = 0; c < collections.Length; c++)
                collections[c]?.Paint(pair);
        }
    }

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Builds the key map from Pairs; a later entry for the same key replaces an earlier one.</summary>
    public void OnAfterDeserialize()
    {
        _cache = new Dictionary<PainterId, ColorCollection[]>();
        for (int i = 0; i < Pairs.Length; i++)
        {
            var pair = Pairs[i];
            if (pair?.Id == null) continue;
            _cache[pair.Id] = pair.ColorCollection ?? Array.Empty<ColorCollection>();
        }
        _cacheBuilt = true;
    }

    protected override void Awake()
    {
        // Templates arrive with Pairs set; a painter assembled in code gets its map on first use.
        if (Pairs.Length > 0) OnAfterDeserialize();
    }

    private void EnsureCache()
    {
        if (!_cacheBuilt) OnAfterDeserialize();
    }
}
