using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Pictures of skin templates for UI images. The host renders a template picture once, from its −z side,
/// so each angle of a skin is its own small template: the skin's meshes under a root turned about y.
/// Meshes and materials are shared with the skin; pictures are made once per skin and angle.
/// </summary>
public static class SkinPreviews
{
    /// <summary>Turn that shows a skin whose face looks to +z in a three-quarter view.</summary>
    public const float TileAngle = 155;

    private static readonly Dictionary<(SceneObject, int), Sprite> Cache = new();

    /// <summary>The picture of <paramref name="skin"/> turned by <paramref name="degrees"/> about y (whole degrees).</summary>
    public static Sprite Picture(SceneObject skin, float degrees = TileAngle)
    {
        int key = (int)MathF.Round(MathUtil.Wrap360(degrees));
        lock (Cache)
        {
            if (Cache.TryGetValue((skin, key), out var sprite)) return sprite;
            var root = SceneObject.CreateTemplate(skin.Name + " @" + key);
            var turned = SceneObject.CreateTemplate("Turn");
            turned.Transform.SetParent(root.Transform, false);
            turned.Transform.LocalRotation = MathUtil.Euler(0, key, 0);
            CopyMeshes(skin.Transform, turned.Transform);
            sprite = Sprite.Model(root);
            Cache[(skin, key)] = sprite;
            return sprite;
        }
    }

    /// <summary>Copies the placement, mesh and material of every active object below <paramref name="source"/>.</summary>
    private static void CopyMeshes(Transform source, Transform parent)
    {
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var copy = SceneObject.CreateTemplate(child.Name);
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            var filter = child.SceneObject.GetBehaviour<MeshFilter>();
            var renderer = child.SceneObject.GetBehaviour<MeshRenderer>();
            if (filter?.SharedMesh != null && renderer != null)
            {
                copy.AddBehaviour<MeshFilter>().SharedMesh = filter.SharedMesh;
                copy.AddBehaviour<MeshRenderer>().SharedMaterial = renderer.SharedMaterial;
            }
            CopyMeshes(child, copy.Transform);
        }
    }
}

/// <summary>Turns the picture of a skin on an image by stepping through pictures taken at even angles.</summary>
public sealed class SkinTurntable : Behaviour
{
    public Image? Target;
    public Label? NameLabel;
    /// <summary>Pictures per full turn.</summary>
    public int Steps = 16;
    /// <summary>Seconds per full turn.</summary>
    public float TurnTime = 4;

    private SkinDescription? _skin;
    private SkinDescription? _shown;
    private int _step = -1;

    /// <summary>The skin shown. Its pictures for the whole turn are made when it is chosen (the shop opening, a
    /// tile's press), so turning makes none.</summary>
    public SkinDescription? Skin
    {
        get => _skin;
        set
        {
            if (value == _skin) return;
            _skin = value;
            var template = value?.Prefab;
            if (template == null) return;
            int steps = Math.Max(1, Steps);
            for (int step = 0; step < steps; step++) UiSystem.PreparePicture(SkinPreviews.Picture(template.SceneObject, Angle(step, steps)));
        }
    }

    private static float Angle(int step, int steps) => SkinPreviews.TileAngle + 360f * step / steps;

    protected override void Update()
    {
        if (Target == null) return;
        var template = Skin?.Prefab;
        if (Skin != _shown && NameLabel != null) NameLabel.Text = Skin == null ? "" : Skin.DisplayName;
        if (template == null)
        {
            Target.Enabled = false;
            _shown = Skin;
            return;
        }
        int steps = Math.Max(1, Steps);
        int step = (int)(Time.UnscaledTime / MathF.Max(0.01f, TurnTime) * steps) % steps;
        if (Skin == _shown && step == _step) return;
        _shown = Skin;
        _step = step;
        Target.Enabled = true;
        Target.Sprite = SkinPreviews.Picture(template.SceneObject, Angle(step, steps));
    }
}
