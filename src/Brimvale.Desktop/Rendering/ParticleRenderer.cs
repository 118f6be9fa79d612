/*
 * Draws live particles as textured quads that face the camera, using one disc texture built in the
 * constructor and released in Dispose. Draw walks the scene's behaviours, filters particle systems
 * by state and layer, and sends four corners per visible particle through Corner. Render state
 * changes only once a system qualifies, and is restored after the batch is flushed. The
 * constructor needs a live graphics context, since it uploads the texture.
 */
using System.Numerics;
using Brimvale.Engine;
using Raylib_cs;

namespace Brimvale.Desktop.Rendering;

/// <summary>Every live particle as a small camera-facing soft disc, all systems in one batch.</summary>
public sealed class ParticleRenderer : IDisposable
{
    /// <summary>Fraction of a particle's life over which it fades out at the end.</summary>
    private const float FadeTail = 0.25f;
    private readonly Texture2D _disc;

    public ParticleRenderer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.55f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_disc, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Discs submitted by the last Draw; particles skipped as nearly transparent are not counted.
    /// </summary>
    public int LastParticleCount { get; private set; }

    /// <summary>Draws with the 3D matrices already set; returns the draw calls used.</summary>
    public int Draw(in ViewPose pose)
    {
        int drawn = 0;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var all = Runtime.Current.AllBehaviours;
        bool begun = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ParticleSystem ps || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            int layer = ps.SceneObject.Layer;
            // Layers outside 0 to 31 have no mask bit and are drawn whatever the mask.
            if ((uint)layer < 32 && (pose.CullingMask & (1 << layer)) == 0) continue;
            if (!begun)
            {
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(_disc.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            var toWorld = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            var live = ps.Live;
            for (int p = 0; p < live.Length; p++)
            {
                ref readonly var particle = ref live[p];
                var pos = local ? Vector3.Transform(particle.Position, toWorld) : particle.Position;
                // A start lifetime of zero counts as full life, which avoids dividing by zero.
                float life = particle.StartLifetime > 0 ? particle.RemainingLifetime / particle.StartLifetime : 1f;
                // With 0.2 of 2 seconds left, life is 0.1 and 0.1 / 0.25 leaves 0.4 of the
                // colour's alpha.
                float alpha = particle.Color.A * Math.Clamp(life / FadeTail, 0f, 1f);
                if (alpha <= 0.004f) continue;
                // The soft disc fades before its edge, so draw it a little larger than the particle.
                float h = particle.Size * 0.7f;
                var c = SceneRenderer.ToRl(particle.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, (byte)(alpha * 255f));
                // h is half the quad's side: size 1 gives a quad 1.4 wide.
                var r = right * h;
                var u = up * h;
                Corner(pos - r + u, 0, 0);
                Corner(pos - r - u, 0, 1);
                Corner(pos + r - u, 1, 1);
                Corner(pos + r + u, 1, 0);
                drawn++;
            }
        }
        LastParticleCount = drawn;
        if (!begun) return 0;
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Vertices are only queued until this flush, so it must come before depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return 1 + drawn / 8192;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // Vertex3f stores the current texture coordinate, so that is set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_disc);
}
