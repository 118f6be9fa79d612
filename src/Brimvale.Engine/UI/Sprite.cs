namespace Brimvale.Engine;

public enum SpriteKind { Rect, RoundedRect, Circle, Ring, Gem, Icon, Texture }

/// <summary>
/// What an image draws. Shapes and icons are vector drawings the host renders; textures are a file path
/// or a scene-object template the host renders into a preview picture.
/// </summary>
public sealed class Sprite
{
    public SpriteKind Kind;
    /// <summary>Canvas units (rounded rects).</summary>
    public float CornerRadius;
    /// <summary>Line width in canvas units (rings).</summary>
    public float Thickness;
    public string? IconName;
    public object? TextureSource;
    /// <summary>Colour of the picture where it is not tinted (inline label sprites).</summary>
    public Color NaturalColor = Color.White;

    /// <summary>The icon names the host knows how to draw.</summary>
    public static readonly IReadOnlyList<string> IconNames = new[]
    {
        "sound-on", "sound-off", "back", "play", "lock", "pause", "share", "like", "film", "dice", "check", "close", "gear",
    };

    public Sprite(SpriteKind kind) => Kind = kind;

    public static Sprite Rect { get; } = new(SpriteKind.Rect);
    public static Sprite Circle { get; } = new(SpriteKind.Circle);
    /// <summary>The currency gem, in the one gem colour the world and the screens share (#E8407A).</summary>
    public static Sprite Gem { get; } = new(SpriteKind.Gem) { NaturalColor = new Color(0xE8 / 255f, 0x40 / 255f, 0x7A / 255f) };

    public static Sprite Rounded(float radius) => new(SpriteKind.RoundedRect) { CornerRadius = radius };

    public static Sprite Ring(float thickness) => new(SpriteKind.Ring) { Thickness = thickness };

    public static Sprite Icon(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool known = false;
        for (int i = 0; i < IconNames.Count; i++) known |= IconNames[i] == name;
        if (!known) throw new ArgumentException($"Unknown icon '{name}'", nameof(name));
        return new Sprite(SpriteKind.Icon) { IconName = name };
    }

    /// <summary>A picture of a scene-object template, rendered by the host's preview camera.</summary>
    public static Sprite Model(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return new Sprite(SpriteKind.Texture) { TextureSource = template };
    }

    /// <summary>An image file.</summary>
    public static Sprite Texture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(SpriteKind.Texture) { TextureSource = path };
    }

    public override string ToString() => Kind switch
    {
        SpriteKind.Icon => $"Sprite(Icon {IconName})",
        SpriteKind.RoundedRect => $"Sprite(RoundedRect {CornerRadius})",
        _ => $"Sprite({Kind})",
    };
}
