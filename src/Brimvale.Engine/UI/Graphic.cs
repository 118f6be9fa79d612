namespace Brimvale.Engine;

/// <summary>Something the UI draws in its object's rect. Disabled graphics are neither drawn nor hit.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color = Color.White;

    /// <summary>Takes pointer hits (and so blocks what lies below).</summary>
    public bool RaycastTarget = true;

    /// <summary>The selectable tinting this graphic, set while the UI walks the tree.</summary>
    internal Selectable? Tinter;

    public RectTransform? RectTransform
    {
        get
        {
            if (_rect == null || _rect.SceneObject != SceneObject) _rect = SceneObject.GetBehaviour<RectTransform>();
            return _rect;
        }
    }

    protected internal override void OnCloned(Behaviour source) => Tinter = null;

    /// <summary>Appends this graphic's draw commands; <paramref name="tint"/> is the selectable tint with the
    /// canvas-group alpha multiplied into its alpha.</summary>
    internal abstract void Emit(UiDrawList list, RectTransform rect, float pixelsPerUnit, Color tint);
}
