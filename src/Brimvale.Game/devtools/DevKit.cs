using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>What the development scenes share: the shipped content, a camera, a canvas with a title and hints, buttons.</summary>
public static class DevKit
{
    private static GameContent? _content;

    public static readonly Color Panel = new(0.09f, 0.1f, 0.22f, 0.86f);
    public static readonly Color Accent = new(1f, 0.48f, 0.27f, 1f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color Muted = new(0.7f, 0.73f, 0.86f, 1f);

    /// <summary>The shipped content, loaded once per process (templates are built in code and shared).</summary>
    public static GameContent Content
    {
        get
        {
            if (_content != null) return _content;
            var templates = new TemplateRegistry();
            LevelTemplates.Register(templates);
            SkinTemplates.Register(templates);
            return _content = GameContent.Load(templates);
        }
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera Camera(Vector3 position, Vector3 target, float fieldOfView, Color background)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.LookRotation(target - position);
        var camera = o.AddBehaviour<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.ClearColor = background;
        camera.FarClip = 500;
        // The preview layer holds pictures only.
        camera.CullingMask = ~Layers.Mask(Layers.NameToLayer("Preview"));
        return camera;
    }

    /// <summary>A canvas with a title bar and a hint line at the bottom; returns the canvas.</summary>
    public static Canvas Overlay(string title, string hint)
    {
        var canvas = Ui.CreateCanvas("Dev UI", sortOrder: 10);
        var bar = Ui.Create("Title", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 120));
        bar.AddImage(Panel, Sprite.Rounded(40), raycastTarget: false);
        var titleText = Ui.CreateStretched("Text", bar.Transform, 40, 0, 40, 0);
        titleText.AddLabel(title, 64, Text, TextAlign.MiddleLeft, bold: true);
        var hintBar = Ui.Create("Hint", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1000, 100));
        hintBar.AddImage(Panel, Sprite.Rounded(36), raycastTarget: false);
        Ui.CreateStretched("Text", hintBar.Transform, 30, 0, 30, 0).AddLabel(hint, 38, Muted);
        return canvas;
    }

    /// <summary>A pill button with a caption.</summary>
    public static Button Button(Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var rect = Ui.Create(caption, parent, anchor, position, size);
        rect.AddImage(Accent, Sprite.Rounded(size.Y / 2));
        Ui.CreateStretched("Caption", rect.Transform).AddLabel(caption, 44, Text, bold: true);
        return rect.AddButton(onClick);
    }

    /// <summary>A label in a panel; returns the label.</summary>
    public static Label InfoPanel(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 42)
    {
        var rect = Ui.Create("Info", parent, anchor, position, size);
        rect.AddImage(Panel, Sprite.Rounded(32), raycastTarget: false);
        var label = Ui.CreateStretched("Text", rect.Transform, 30, 12, 30, 12).AddLabel("", fontSize, Text, TextAlign.MiddleLeft);
        return label;
    }
}

/// <summary>Turns its object about the world y axis.</summary>
public sealed class DevSpin : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 20;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * MathUtil.Deg2Rad * Time.DeltaTime) * Transform.LocalRotation;
}
