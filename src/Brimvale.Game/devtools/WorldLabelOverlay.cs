/*
 * Each LateUpdate walks WorldLabel.All, projects the visible, non-empty ones and gives each the
 * next label of a pool that only grows. A pool slot is not tied to one WorldLabel, so its text,
 * size, colour and position are refreshed every frame. Slots left over are hidden, which without a
 * camera or canvas means the whole pool.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Draws every visible <see cref="WorldLabel"/> as a UI label over the main camera's view: each label's
/// world position is projected with the camera (looking along its +z, +x to the right).
/// </summary>
public sealed class WorldLabelOverlay : Behaviour
{
    public Canvas? Canvas;
    public Vector2 LabelSize = new(220, 90);
    private readonly List<Label> _pool = new();

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        int used = 0;
        if (camera != null && Canvas != null)
        {
            var screen = Input.ScreenSize;
            float scale = Canvas.ScaleFactor;
            var labels = WorldLabel.All;
            for (int i = 0; i < labels.Count; i++)
            {
                var w = labels[i];
                if (!w.Visible || w.Text.Length == 0) continue;
                if (!Project(camera, w.Transform.Position, screen, out var pixel)) continue;
                // The slot is counted only after both skips, so the labels in use fill 0 to used -
                // 1 and the loop below can hide the rest.
                var label = Take(used++);
                if (label.Text != w.Text) label.Text = w.Text;
                label.FontSize = w.FontSize;
                label.Color = w.Color;
                label.RectTransform!.AnchoredPosition = pixel / scale;
            }
        }
        for (int i = used; i < _pool.Count; i++)
            if (_pool[i].SceneObject.ActiveSelf) _pool[i].SceneObject.SetActive(false);
    }

    /// <summary>Window pixel of a world point, or false when it is behind the camera.</summary>
    public static bool Project(Camera camera, Vector3 world, Vector2 screen, out Vector2 pixel)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        var d = world - t.Position;
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        pixel = default;
        // This also drops points between the camera and its near plane, before z is used as a
        // divisor.
        if (z <= camera.NearClip) return false;
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rotation));
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation));
        float f = 1f / MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float half = screen.Y * 0.5f;
        // Both axes scale by half the height, as the field of view is vertical: at 90 degrees f is
        // 1, so x = z on an 800 by 600 screen gives 400 + 300 = 700. Subtracting y makes pixels
        // grow downwards.
        pixel = new Vector2(screen.X * 0.5f + x / z * f * half, half - y / z * f * half);
        return true;
    }

    private Label Take(int index)
    {
        if (index < _pool.Count)
        {
            var existing = _pool[index];
            if (!existing.SceneObject.ActiveSelf) existing.SceneObject.SetActive(true);
            return existing;
        }
        var rect = Ui.Create("World Label", Canvas!.Transform);
        rect.SetAnchor(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, LabelSize);
        var label = rect.AddLabel("", 22, Color.White, TextAlign.MiddleCenter, bold: true);
        _pool.Add(label);
        return label;
    }
}
