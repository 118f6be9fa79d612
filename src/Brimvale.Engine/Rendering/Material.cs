namespace Brimvale.Engine;

/// <summary>
/// A named set of colour properties. The shader name tells the renderer how to draw it
/// ("Lit" for shaded meshes, "Sky" for the gradient, "Water", "Unlit", "Particle").
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    private readonly Dictionary<string, Color> _colors = new();

    public Material(string name, string shader = "Lit")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>Copy constructor: same shader and colours, an independent object.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public string Shader { get; set; }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public void SetColor(string property, Color value) => _colors[property] = value;

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public override string ToString() => $"Material '{Name}' ({Shader})";
}
