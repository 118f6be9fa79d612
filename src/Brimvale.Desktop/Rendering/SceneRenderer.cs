using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Engine;
using Raylib_cs;
using EColor = Brimvale.Engine.Color;
using Transform = Brimvale.Engine.Transform;
using EMaterial = Brimvale.Engine.Material;
using RColor = Raylib_cs.Color;

namespace Brimvale.Desktop.Rendering;

/// <summary>Light and fog of the scene pass.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the light travels in camera space (x right, y up, z forward): from above, right and behind the eye.</summary>
    public Vector3 LightDirectionView = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
    public Vector3 LightColor = new(0.62f, 0.6f, 0.56f);
    public Vector3 Ambient = new(0.5f, 0.52f, 0.58f);
    /// <summary>World units from the eye where fog starts and where it is complete.</summary>
    public float FogStart = 30f;
    public float FogEnd = 150f;
    public bool CullBackFaces = true;
    /// <summary>Skip renderers whose bounding sphere is outside the view.</summary>
    public bool FrustumCulling = true;
}

/// <summary>Where a picture is taken from.</summary>
public struct ViewPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near;
    public float Far;
    public int CullingMask;

    public static ViewPose FromCamera(Camera camera) => new()
    {
        Position = camera.Transform.Position,
        Rotation = camera.Transform.Rotation,
        FieldOfView = camera.FieldOfView,
        Near = camera.NearClip,
        Far = camera.FarClip,
        CullingMask = camera.CullingMask,
    };
}

/// <summary>
/// Draws the live scene: the sky gradient, every visible mesh renderer with the flat-shading shader
/// (opaque first, then transparent back to front), then particles. Renderers of one mesh and shading
/// are drawn together as instances, each with its own model matrix and colour.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const string SkyShader = "Sky";

    private struct DrawItem
    {
        /// <summary>Drawn on its own (a large or changing mesh), or null when <see cref="Pooled"/> is set.</summary>
        public MeshCache.Entry? Mesh;
        public MeshPool.Slot? Pooled;
        public Matrix4x4 Model;
        public EColor Color;
        public int Mode;
        /// <summary>Items of one group share a draw: pooled ones by size class and shading, others by mesh and shading.</summary>
        public int Group;
        public int MeshId;
        public float Depth;
        /// <summary>Water at rest whose vertices the shader moves: waves on, and their parameters.</summary>
        public bool Waves;
        public Vector4 WaveA, WaveB;
    }

    /// <summary>One of the two scene programs (buffered meshes, pooled meshes) with its uniform locations.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int ViewProjection, LightDir, LightColor, Ambient, FogColor, FogRange, Eye, Sky, Mode, Waves, WaveA, WaveB;
        public int CurrentMode = -1;
        public bool WavesOn;

        public Program(string vertex, string name)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, ShaderSources.SceneFragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"the {name} shader did not compile (OpenGL 3.3 is needed)");
            ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Eye = Raylib.GetShaderLocation(Shader, "eyePos");
            Sky = Raylib.GetShaderLocation(Shader, "skyColor");
            Mode = Raylib.GetShaderLocation(Shader, "shadeMode");
            Waves = Raylib.GetShaderLocation(Shader, "waves");
            WaveA = Raylib.GetShaderLocation(Shader, "waveA");
            WaveB = Raylib.GetShaderLocation(Shader, "waveB");
            int perm = Raylib.GetShaderLocation(Shader, "perm");
            if (perm >= 0)
            {
                Span<int> table = stackalloc int[256];
                PerlinNoise.Permutation.CopyTo(table);
                Rlgl.EnableShader(Shader.Id);
                fixed (int* t = table) Rlgl.SetUniform(perm, t, (int)ShaderUniformDataType.Int, 256);
                Rlgl.DisableShader();
            }
        }
    }

    /// <summary>Groups of pooled items come first, one per size class and shading mode.</summary>
    private const int BufferedGroups = 4 * 4;

    private readonly Program _buffered;
    private readonly Program _pooled;
    private Program? _current;
    private readonly uint _emptyVao;
    private readonly InstanceBuffer _instances = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount, _transparentCount;
    private static readonly Comparison<DrawItem> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<DrawItem> ByGroup = static (a, b) =>
        a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.MeshId.CompareTo(b.MeshId);
    private readonly List<Transform> _walk = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private bool _cull;

    public SceneRenderer()
    {
        Meshes = new MeshCache();
        Pool = new MeshPool();
        // The cache frees meshes with this call, first in a sweep well into a screen; its first call binds it to the
        // library, which allocates, so it is bound here.
        Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadMesh))!);
        _buffered = new Program(ShaderSources.SceneVertex, "scene");
        _pooled = new Program(ShaderSources.ScenePooledVertex, "pooled scene");
        int unit = 0;
        Raylib.SetShaderValue(_pooled.Shader, Raylib.GetShaderLocation(_pooled.Shader, "pool"), unit, ShaderUniformDataType.Int);
        // Pooled draws read no vertex buffer, but a vertex array must be bound to draw at all.
        _emptyVao = Rlgl.LoadVertexArray();
        Particles = new ParticleRenderer();
    }

    /// <summary>Small static meshes, drawn from one texture (see <see cref="MeshPool"/>).</summary>
    public MeshPool Pool { get; }

    /// <summary>Meshes sent to the GPU so far: buffered meshes uploaded and meshes written into the pool.</summary>
    public int MeshUploads => Meshes.UploadsTotal + Pool.UploadsTotal;

    /// <summary>Vertex rewrites of animated meshes so far (same buffers, new positions).</summary>
    public int VertexRewrites => Meshes.UpdatesTotal;

    public MeshCache Meshes { get; }
    public ParticleRenderer Particles { get; }
    public RenderSettings Settings { get; } = new();

    /// <summary>Draw calls issued by the last <see cref="Render"/> (sky, meshes, particle batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renderers skipped by the last <see cref="Render"/> because their bounds were outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Hidden renderers whose meshes the last <see cref="Render"/> kept on the GPU for their next showing.</summary>
    public int Kept { get; private set; }

    /// <summary>The sky of the scene: colours of the first live renderer whose material uses the Sky shader.</summary>
    public static bool TryFindSky(out EColor top, out EColor mid, out EColor bottom)
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            if (r.SharedMaterial is not { } m || m.Shader != SkyShader) continue;
            top = r.GetColor("_ColorTop");
            mid = r.GetColor("_ColorMid");
            bottom = r.GetColor("_ColorBot");
            return true;
        }
        top = mid = bottom = default;
        return false;
    }

    /// <summary>Draws the scene as <see cref="Camera.Main"/> sees it into the current target of the given size.</summary>
    /// <summary>
    /// Draws the scene. When <paramref name="hidden"/> (something opaque covers the whole window), it is only
    /// cleared and gathered: meshes are sent and kept as in a drawn frame, so the frame that shows it again sends
    /// nothing, but nothing is drawn.
    /// </summary>
    public void Render(int width, int height, bool hidden = false)
    {
        DrawCalls = 0;
        Meshes.BeginFrame();
        Pool.BeginFrame();
        var camera = Camera.Main;
        bool hasSky = TryFindSky(out var top, out var mid, out var bottom);
        // The sky covers the whole frame, so under it only depth needs clearing.
        GlClear.Frame(hasSky ? null : ToRl(camera?.ClearColor ?? EColor.Black));
        if (camera == null)
        {
            if (hasSky && !hidden)
            {
                DrawSky(width, height, top, mid, bottom, behindScene: false);
                DrawCalls++;
            }
            return;
        }

        var pose = ViewPose.FromCamera(camera);
        if (Settings.FrustumCulling) SetFrustum(pose, height > 0 ? (float)width / height : 1f);
        else _cull = false;
        CollectScene(pose);
        var fog = hasSky ? bottom : camera.ClearColor;
        var skyTint = hasSky ? mid : camera.ClearColor;
        _sky = hasSky ? new Sky(top, mid, bottom) : null;
        DrawCollected(pose, width, height, fog, skyTint, drawParticles: true, draw: !hidden);
        _sky = null;
    }

    /// <summary>Draws a template hierarchy (not in the scene) from a pose, for previews. The target is already cleared.</summary>
    public void RenderHierarchy(SceneObject root, in ViewPose pose, int width, int height, EColor ambientFog)
    {
        _opaqueCount = _transparentCount = 0;
        _cull = false;
        _walk.Clear();
        _walk.Add(root.Transform);
        var view = ViewMatrix(pose);
        for (int i = 0; i < _walk.Count; i++)
        {
            var t = _walk[i];
            if (!t.SceneObject.ActiveSelf) continue;
            var r = t.SceneObject.GetBehaviour<MeshRenderer>();
            if (r != null && r.Enabled) Collect(r, view);
            var children = t.Children;
            for (int c = 0; c < children.Count; c++) _walk.Add(children[c]);
        }
        _walk.Clear();
        DrawCollected(pose, width, height, ambientFog, ambientFog, drawParticles: false, fogOff: true);
    }

    /// <summary>Keeps the meshes of a template hierarchy (not in the scene) sent while a picture of it shows, sending nothing new.</summary>
    public void KeepHierarchy(SceneObject root)
    {
        _walk.Clear();
        _walk.Add(root.Transform);
        for (int i = 0; i < _walk.Count; i++)
        {
            var o = _walk[i].SceneObject;
            if (!o.ActiveSelf) continue;
            if (o.GetBehaviour<MeshRenderer>() is { Enabled: true } && o.GetBehaviour<MeshFilter>()?.SharedMesh is { } mesh)
            {
                if (MeshPool.Fits(mesh)) Pool.Touch(mesh);
                else Meshes.Touch(mesh);
            }
            var children = _walk[i].Children;
            for (int c = 0; c < children.Count; c++) _walk.Add(children[c]);
        }
        _walk.Clear();
    }

    private void CollectScene(in ViewPose pose)
    {
        _opaqueCount = _transparentCount = 0;
        Culled = 0;
        var view = ViewMatrix(pose);
        Kept = 0;
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r) continue;
            int layer = r.SceneObject.Layer;
            if ((uint)layer < 32 && (pose.CullingMask & (1 << layer)) == 0) continue;
            if (r.IsActiveAndEnabled) Collect(r, view);
            else Keep(r);
        }
    }

    /// <summary>
    /// A renderer the scene may show later. On a hidden object (pooled bullets) its mesh is sent now if it is new,
    /// which is while the scene is built under the loading card, and kept while the renderer lives, so showing it
    /// sends nothing. A renderer switched off keeps its mesh only if it was sent: it was shown and may be again (a
    /// skin hidden at a death), or it was replaced for good (floor shells drawn merged) and never needs it.
    /// </summary>
    private void Keep(MeshRenderer r)
    {
        var o = r.SceneObject;
        if (o.IsDestroyed || o.IsRetired) return;
        var material = r.SharedMaterial;
        if (material != null && material.Shader == SkyShader) return;
        var mesh = o.GetBehaviour<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.IsDestroyed) return;
        if (mesh.IsDynamic)
        {
            // Animated meshes are rebuilt when drawn; of the water, its plane at rest is what is sent.
            if (o.GetBehaviour<WaterDynamic>() is not { FlatMesh: { } flat } water || !ReferenceEquals(mesh, water.Mesh)) return;
            mesh = flat;
        }
        bool kept = MeshPool.Fits(mesh)
            ? (r.Enabled ? Pool.Get(mesh) != null : Pool.Touch(mesh))
            : (r.Enabled ? Meshes.Get(mesh) != null : Meshes.Touch(mesh));
        if (kept) Kept++;
    }

    private void Collect(MeshRenderer r, in Matrix4x4 view)
    {
        var material = r.SharedMaterial;
        if (material != null && material.Shader == SkyShader) return;
        var filter = r.SceneObject.GetBehaviour<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (mesh == null || (filter != null && !filter.Enabled)) return;
        WaterDynamic? water = null;
        // Water is drawn at rest and moved by the shader, so its vertices are not rebuilt and sent each frame.
        if (mesh.IsDynamic && (water = r.SceneObject.GetBehaviour<WaterDynamic>()) is { FlatMesh: { } flat } && ReferenceEquals(mesh, water.Mesh))
            mesh = flat;
        else water = null;
        MeshCache.Entry? entry = null;
        MeshPool.Slot? slot = null;
        if (MeshPool.Fits(mesh))
        {
            slot = Pool.Get(mesh);
            if (slot == null) return;
        }
        else
        {
            entry = Meshes.Get(mesh);
            if (entry == null) return;
        }
        var color = r.GetColor(EMaterial.MainColor);
        if (color.A <= 0.001f) return;
        var model = r.Transform.LocalToWorld;
        if (_cull && !mesh.IsDynamic && IsOutside(mesh.Bounds, model))
        {
            Culled++;
            return;
        }
        int mode = ShadeModeOf(material);
        var item = new DrawItem
        {
            Mesh = entry, Pooled = slot, Model = model, Color = color, Mode = mode,
            Group = slot != null ? slot.Class * 4 + mode : BufferedGroups + mode,
            MeshId = entry?.Id ?? 0,
        };
        if (water != null)
        {
            item.Waves = true;
            item.WaveA = new Vector4(water.WaveTime, water.scale, water.perlinSpeedX, water.perlinSpeedZ);
            item.WaveB = new Vector4(water.sinSpeedX, water.sinSpeedZ, water.isPerlin ? 1 : 0, water.isSin ? 1 : 0);
        }
        if (color.A < 0.999f)
        {
            var center = Vector3.Transform(mesh.Bounds.Center, model);
            item.Depth = -Vector3.Transform(center, view).Z;
            if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
            _transparent[_transparentCount++] = item;
        }
        else
        {
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = item;
        }
    }

    /// <summary>The six clip planes of the view (Gribb–Hartmann), normalised, pointing inwards.</summary>
    private void SetFrustum(in ViewPose pose, float aspect)
    {
        var m = ViewMatrix(pose) * ProjectionMatrix(pose, aspect);
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = len > 0 ? p / len : p;
        }
        _cull = true;
    }

    /// <summary>
    /// True when the bounding sphere of the mesh is wholly outside a plane. Meshes without bounds (all zero)
    /// are never culled: their bounds may simply not have been computed.
    /// </summary>
    private bool IsOutside(Bounds bounds, in Matrix4x4 model)
    {
        if (bounds.Extents == Vector3.Zero) return false;
        var center = Vector3.Transform(bounds.Center, model);
        float scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        float radius = bounds.Extents.Length() * scale * 1.05f;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return true;
        }
        return false;
    }

    private static int ShadeModeOf(EMaterial? m)
    {
        if (m == null) return 0;
        var s = m.Shader;
        if (s == "Water") return 2;
        if (s == "Unlit" || s == "Particle") return 1;
        return 0;
    }

    private void DrawCollected(in ViewPose pose, int width, int height, EColor fog, EColor skyTint, bool drawParticles, bool fogOff = false,
        bool draw = true)
    {
        if (!draw)
        {
            var items = _opaque.AsSpan(0, _opaqueCount);
            var others = _transparent.AsSpan(0, _transparentCount);
            _instances.Clear();
            for (int i = 0; i < items.Length; i++) AddInstance(in items[i]);
            for (int i = 0; i < others.Length; i++) AddInstance(in others[i]);
            _instances.Upload();
            Pool.Upload();
            Array.Clear(_opaque, 0, _opaqueCount);
            Array.Clear(_transparent, 0, _transparentCount);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var prevProjection = Rlgl.GetMatrixProjection();
        var prevModelview = Rlgl.GetMatrixModelview();
        float aspect = height > 0 ? (float)width / height : 1f;
        var projection = ProjectionMatrix(pose, aspect);
        var view = ViewMatrix(pose);
        // raylib matrices are the transpose of System.Numerics ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        if (Settings.CullBackFaces)
        {
            Rlgl.EnableBackfaceCulling();
            // The mirrored projection turns outward (counter-clockwise in a right-handed frame) faces clockwise on screen.
            Rlgl.SetCullFace(0);
        }
        else Rlgl.DisableBackfaceCulling();

        var opaque = _opaque.AsSpan(0, _opaqueCount);
        var transparent = _transparent.AsSpan(0, _transparentCount);
        opaque.Sort(ByGroup);
        transparent.Sort(FarthestFirst);
        _instances.Clear();
        for (int i = 0; i < opaque.Length; i++) AddInstance(in opaque[i]);
        for (int i = 0; i < transparent.Length; i++) AddInstance(in transparent[i]);
        _instances.Upload();
        Pool.Upload();

        var viewProjection = Matrix4x4.Transpose(view * projection);
        SetFrameUniforms(_buffered, pose, viewProjection, fog, skyTint, fogOff);
        SetFrameUniforms(_pooled, pose, viewProjection, fog, skyTint, fogOff);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Pool.TextureId);
        _current = null;
        // Opaque colours have alpha 1, so blending would only cost time.
        Rlgl.DisableColorBlend();
        DrawRuns(opaque, 0);
        if (_sky is Sky sky)
        {
            // After the opaque meshes, so the sky is shaded only where they left the far depth; before the
            // transparent ones, which blend over it.
            Rlgl.DisableShader();
            Rlgl.SetMatrixProjection(prevProjection);
            Rlgl.SetMatrixModelView(prevModelview);
            Rlgl.DisableBackfaceCulling();
            DrawSky(width, height, sky.Top, sky.Mid, sky.Bottom, behindScene: true);
            DrawCalls++;
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            if (Settings.CullBackFaces) Rlgl.EnableBackfaceCulling();
            _current = null;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(Pool.TextureId);
        }
        Rlgl.EnableColorBlend();
        if (transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            // Back to front; neighbours of one group still go in one draw, in that order.
            DrawRuns(transparent, opaque.Length);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        if (drawParticles) DrawCalls += Particles.Draw(pose);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(prevProjection);
        Rlgl.SetMatrixModelView(prevModelview);
        // Drop references so destroyed meshes are not kept reachable by the item arrays.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
    }

    private void AddInstance(in DrawItem item)
    {
        var slot = item.Pooled;
        _instances.Add(item.Model, ToShader(item.Color), slot != null ? new Vector4(slot.First, slot.Count, 0, 0) : default);
    }

    private void SetFrameUniforms(Program program, in ViewPose pose, in Matrix4x4 viewProjection, EColor fog, EColor skyTint, bool fogOff)
    {
        var shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(program.ViewProjection, viewProjection);
        var lightView = Settings.LightDirectionView;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var lightWorld = Vector3.Normalize(right * lightView.X + up * lightView.Y + forward * lightView.Z);
        Raylib.SetShaderValue(shader, program.LightDir, lightWorld, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.LightColor, Settings.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Ambient, Settings.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        var range = fogOff ? new Vector2(1e6f, 2e6f) : new Vector2(Settings.FogStart, MathF.Min(Settings.FogEnd, pose.Far));
        Raylib.SetShaderValue(shader, program.FogRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, program.Eye, pose.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Sky, new Vector3(skyTint.R, skyTint.G, skyTint.B), ShaderUniformDataType.Vec3);
        program.CurrentMode = -1;
        program.WavesOn = false;
        if (program.Waves >= 0)
        {
            int off = 0;
            Rlgl.SetUniform(program.Waves, &off, (int)ShaderUniformDataType.Int, 1);
        }
    }

    private static void SetWaves(Program program, in DrawItem item)
    {
        if (program.Waves < 0 || (!item.Waves && !program.WavesOn)) return;
        int on = item.Waves ? 1 : 0;
        program.WavesOn = item.Waves;
        Rlgl.SetUniform(program.Waves, &on, (int)ShaderUniformDataType.Int, 1);
        if (!item.Waves) return;
        var a = item.WaveA;
        var b = item.WaveB;
        Rlgl.SetUniform(program.WaveA, &a, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(program.WaveB, &b, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void Use(Program program, int mode)
    {
        if (!ReferenceEquals(_current, program))
        {
            _current = program;
            Rlgl.EnableShader(program.Shader.Id);
        }
        if (program.CurrentMode != mode)
        {
            program.CurrentMode = mode;
            Rlgl.SetUniform(program.Mode, &mode, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>Draws consecutive items of one group as one instanced draw (per part, for buffered meshes).</summary>
    private void DrawRuns(ReadOnlySpan<DrawItem> items, int firstInstance)
    {
        int start = 0;
        while (start < items.Length)
        {
            ref readonly var head = ref items[start];
            int end = start + 1;
            while (end < items.Length && items[end].Group == head.Group && ReferenceEquals(items[end].Mesh, head.Mesh)) end++;
            if (head.Pooled != null)
            {
                Use(_pooled, head.Mode);
                Rlgl.EnableVertexArray(_emptyVao);
                _instances.Bind(firstInstance + start);
                Rlgl.DrawVertexArrayInstanced(0, MeshPool.Classes[head.Pooled.Class], end - start);
                InstanceBuffer.Unbind();
                Rlgl.DisableVertexArray();
                DrawCalls++;
            }
            else
            {
                Use(_buffered, head.Mode);
                SetWaves(_buffered, in head);
                var parts = head.Mesh!.Parts;
                for (int p = 0; p < parts.Length; p++)
                {
                    if (!Rlgl.EnableVertexArray(parts[p].VaoId)) continue;
                    _instances.Bind(firstInstance + start);
                    Rlgl.DrawVertexArrayElementsInstanced(0, parts[p].TriangleCount * 3, null, end - start);
                    InstanceBuffer.Unbind();
                    Rlgl.DisableVertexArray();
                    DrawCalls++;
                }
            }
            start = end;
        }
    }

    /// <summary>The colour as the shader gets it: rounded to 8 bits a channel, like raylib's own colours.</summary>
    private static Vector4 ToShader(EColor c)
    {
        var rc = ToRl(c);
        return new Vector4(rc.R, rc.G, rc.B, rc.A) * (1f / 255f);
    }

    /// <summary>Right-handed look-at; the projection mirrors x so that +X of the world is right on screen.</summary>
    public static Matrix4x4 ViewMatrix(in ViewPose pose)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        return Matrix4x4.CreateLookAt(pose.Position, pose.Position + forward, up);
    }

    /// <summary>OpenGL clip space (z in [-1, 1]) with x mirrored: the engine's frame is left-handed.</summary>
    public static Matrix4x4 ProjectionMatrix(in ViewPose pose, float aspect)
    {
        float near = MathF.Max(pose.Near, 1e-3f);
        float far = MathF.Max(pose.Far, near * 2f);
        float f = 1f / MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private readonly record struct Sky(EColor Top, EColor Mid, EColor Bottom);

    private Sky? _sky;

    /// <summary>
    /// The sky gradient over the whole frame, in the 2D view. Behind the scene it lies on the far plane (depth 1 in
    /// raylib's 0..1 orthographic view) and is depth-tested without writing depth, so it fills only what the opaque
    /// meshes left.
    /// </summary>
    private static void DrawSky(int width, int height, EColor top, EColor mid, EColor bottom, bool behindScene)
    {
        float half = height * 0.5f;
        const float z = -1f;
        Rlgl.DrawRenderBatchActive();
        // The sky is opaque: no blending.
        Rlgl.DisableColorBlend();
        if (behindScene) Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Quad(0, 0, width, half, z, top, mid);
        Quad(0, half, width, height, z, mid, bottom);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (behindScene) Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    private static void Quad(float x0, float y0, float x1, float y1, float z, EColor upper, EColor lower)
    {
        // Counter-clockwise on screen, like raylib's own shapes.
        Vertex(x0, y0, z, upper);
        Vertex(x0, y1, z, lower);
        Vertex(x1, y1, z, lower);
        Vertex(x1, y0, z, upper);
    }

    private static void Vertex(float x, float y, float z, EColor c)
    {
        var rc = ToRl(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, 255);
        Rlgl.Vertex3f(x, y, z);
    }

    public static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        Particles.Dispose();
        Meshes.Dispose();
        Pool.Dispose();
        _instances.Dispose();
        Rlgl.UnloadVertexArray(_emptyVao);
        Raylib.UnloadShader(_buffered.Shader);
        Raylib.UnloadShader(_pooled.Shader);
    }
}
