using System.Numerics;
using Brimvale.Desktop.Rendering;
using Brimvale.Engine;
using Transform = Brimvale.Engine.Transform;
using Raylib_cs;

namespace Brimvale.Desktop.UiDrawing;

/// <summary>
/// Pictures for UI images: image files loaded once, and scene-object templates rendered once by a small
/// preview camera into a render texture. Previews must be made outside other drawing, so
/// <see cref="Prepare"/> runs over the draw list, and the pictures asked for ahead
/// (<see cref="UiSystem.PreparePicture"/>), before the frame is drawn.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int PreviewSize = 320;
    private const int MaxPreviews = 64;

    private sealed class Item
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public bool Failed;
        public int LastUsed;
        /// <summary>The template a preview was rendered from.</summary>
        public SceneObject? Model;
    }

    private readonly SceneRenderer _scene;
    private readonly Dictionary<object, Item> _items = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public TextureCache(SceneRenderer scene) => _scene = scene;

    public int Count => _items.Count;

    /// <summary>Makes every picture the list needs. Call between BeginDrawing and the first draw of the frame.</summary>
    public void Prepare(UiDrawList list)
    {
        _frame++;
        bool modelShown = false;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var source = commands[i].TextureSource;
            if (commands[i].Kind != UiDrawKind.Texture || source == null) continue;
            modelShown |= source is SceneObject;
            if (_items.TryGetValue(source, out var item)) { item.LastUsed = _frame; continue; }
            item = Create(source);
            item.LastUsed = _frame;
            _items.Add(source, item);
        }
        // While pictures of models show (the skin shop), the meshes of every one made stay sent, so choosing a model
        // to wear there sends nothing; once none shows, the renderer drops them as it drops any undrawn mesh.
        if (modelShown)
            foreach (var kv in _items)
                if (kv.Value.Model is { } model) _scene.KeepHierarchy(model);
        // Pictures asked for ahead of their first showing.
        var wanted = UiSystem.PicturesToPrepare;
        for (int i = 0; i < wanted.Count; i++)
        {
            if (!_items.TryGetValue(wanted[i], out var item))
            {
                item = Create(wanted[i]);
                _items.Add(wanted[i], item);
            }
            item.LastUsed = _frame;
        }
        UiSystem.PicturesPrepared();
        if (_items.Count > MaxPreviews) EvictOldest();
    }

    public bool TryGet(object source, out Texture2D texture, out bool flipped)
    {
        if (_items.TryGetValue(source, out var item) && !item.Failed)
        {
            texture = item.Texture;
            flipped = item.IsTarget;
            return true;
        }
        texture = default;
        flipped = false;
        return false;
    }

    private Item Create(object source)
    {
        switch (source)
        {
            case string path:
            {
                if (!File.Exists(path))
                {
                    Log.Warn($"UI picture '{path}' does not exist");
                    return new Item { Failed = true };
                }
                var tex = Raylib.LoadTexture(path);
                if (tex.Id == 0)
                {
                    Log.Warn($"UI picture '{path}' could not be loaded");
                    return new Item { Failed = true };
                }
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return new Item { Texture = tex };
            }
            case SceneObject template:
                return RenderPreview(template);
            default:
                Log.Warn($"UI picture source of type {source.GetType().Name} is not supported");
                return new Item { Failed = true };
        }
    }

    private Item RenderPreview(SceneObject template)
    {
        if (!TryGetBounds(template, out var bounds))
            Log.Warn($"Preview of '{template.Name}' has no meshes to show");
        var target = Raylib.LoadRenderTexture(PreviewSize, PreviewSize);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var pose = FramingPose(bounds);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        _scene.RenderHierarchy(template, pose, PreviewSize, PreviewSize, Engine.Color.White);
        Raylib.EndTextureMode();
        return new Item { Texture = target.Texture, Target = target, IsTarget = true, Model = template };
    }

    /// <summary>A camera a little above the front (−Z side) of the bounds, looking at their centre, framing them whole.</summary>
    public static ViewPose FramingPose(Bounds bounds, float fieldOfView = 30f)
    {
        var center = bounds.Center;
        float radius = MathF.Max(bounds.Extents.Length(), 0.01f);
        float distance = radius / MathF.Sin(fieldOfView * 0.5f * MathUtil.Deg2Rad) * 1.05f;
        var dir = Vector3.Normalize(new Vector3(0f, -0.35f, 1f));
        var position = center - dir * distance;
        return new ViewPose
        {
            Position = position,
            Rotation = LookRotation(dir),
            FieldOfView = fieldOfView,
            Near = MathF.Max(distance - radius * 2f, 0.01f),
            Far = distance + radius * 2f,
            CullingMask = ~0,
        };
    }

    /// <summary>The rotation whose +Z is <paramref name="forward"/> and whose +Y is as close to world up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward) => MathUtil.LookRotation(forward);

    /// <summary>World bounds of every mesh under the template.</summary>
    public static bool TryGetBounds(SceneObject root, out Bounds bounds)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveSelf) continue;
            var mesh = t.SceneObject.GetBehaviour<MeshFilter>()?.SharedMesh;
            if (mesh != null && mesh.VertexCount > 0 && t.SceneObject.GetBehaviour<MeshRenderer>() != null)
            {
                var b = mesh.Bounds;
                var m = t.LocalToWorld;
                for (int i = 0; i < 8; i++)
                {
                    var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X,
                        (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                    var p = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                any = true;
            }
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        bounds = any ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.One);
        return any;
    }

    private void EvictOldest()
    {
        while (_items.Count > MaxPreviews)
        {
            object? oldest = null;
            int best = int.MaxValue;
            foreach (var kv in _items)
                if (kv.Value.LastUsed < best) { best = kv.Value.LastUsed; oldest = kv.Key; }
            if (oldest == null || best == _frame) return;
            Free(_items[oldest]);
            _items.Remove(oldest);
        }
    }

    private static void Free(Item item)
    {
        if (item.Failed) return;
        if (item.IsTarget) Raylib.UnloadRenderTexture(item.Target);
        else Raylib.UnloadTexture(item.Texture);
    }

    public void Dispose()
    {
        foreach (var kv in _items) Free(kv.Value);
        _items.Clear();
    }
}
