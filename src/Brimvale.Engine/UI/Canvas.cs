using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Root of a UI tree. Layout is done in canvas units against <see cref="ReferenceSize"/>; the scale
/// factor fits the reference into the window and the canvas rect grows along the window's longer side,
/// so the layout always fills the window.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Live = new();
    private Vector2 _referenceSize = new(1080, 1920);
    private int _sortOrder;

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => Live;

    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set { _referenceSize = value; UiSystem.LayoutVersion++; }
    }

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = UiSystem.ScreenSize;
            if (_referenceSize.X <= 0 || _referenceSize.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
            return MathF.Min(screen.X / _referenceSize.X, screen.Y / _referenceSize.Y);
        }
    }

    /// <summary>Size of the canvas rect in canvas units (the window size divided by the scale factor).</summary>
    public Vector2 Size => UiSystem.ScreenSize / ScaleFactor;

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / ScaleFactor;

    protected internal override void Awake() => UiSystem.EnsureRegistered();

    protected internal override void OnEnable()
    {
        UiSystem.EnsureRegistered();
        if (!Live.Contains(this)) Live.Add(this);
        UiSystem.LayoutVersion++;
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
