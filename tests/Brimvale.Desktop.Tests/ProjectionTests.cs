/*
 * Checks the view and projection matrices and the preview camera poses by arithmetic alone. Ndc
 * carries a world point through both matrices and the perspective divide, and the tests compare
 * the result with the -1 to 1 clip range. The first tests use a fixed unturned camera; the later
 * ones check the rotation and the framing that TextureCache works out for previews.
 */
using System.Numerics;
using Brimvale.Desktop.Rendering;
using Brimvale.Desktop.UiDrawing;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

/// <summary>The camera maths without a window: where world points land in clip space.</summary>
public class ProjectionTests
{
    private static Vector3 Ndc(in ViewPose pose, Vector3 world, float aspect = 9f / 16f)
    {
        // System.Numerics multiplies row vectors from the left, so view comes before projection.
        // Swapping them would give wrong positions.
        var clip = Vector4.Transform(new Vector4(world, 1), SceneRenderer.ViewMatrix(pose) * SceneRenderer.ProjectionMatrix(pose, aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static ViewPose Identity => new() { Rotation = Quaternion.Identity, FieldOfView = 60, Near = 0.3f, Far = 100, CullingMask = ~0 };

    [Theory]
    [InlineData(1f, 0f, 5f, 1, 0)]
    [InlineData(-1f, 0f, 5f, -1, 0)]
    [InlineData(0f, 1f, 5f, 0, 1)]
    [InlineData(0f, -1f, 5f, 0, -1)]
    public void AnUnturnedCameraLooksAlongPlusZWithPlusXOnTheRight(float x, float y, float z, int signX, int signY)
    {
        var ndc = Ndc(Identity, new Vector3(x, y, z));
        // Rounding to four decimals first turns a tiny float remainder into zero, so that Sign can
        // return the expected 0 on the centre axis.
        Assert.Equal(signX, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(signY, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void NearAndFarPlanesMapToTheEndsOfClipDepth()
    {
        // Depth runs from -1 at the near plane to 1 at the far plane, not from 0 to 1.
        Assert.Equal(-1f, Ndc(Identity, new Vector3(0, 0, 0.3f)).Z, 3);
        Assert.Equal(1f, Ndc(Identity, new Vector3(0, 0, 100f)).Z, 3);
        Assert.True(Ndc(Identity, new Vector3(0, 0, 150f)).Z > 1f, "beyond the far plane is clipped");
    }

    [Fact]
    public void TheFieldOfViewIsVertical()
    {
        // At 60 degrees, a point at 30 degrees up sits on the top edge whatever the aspect.
        var edge = new Vector3(0, MathF.Tan(30f * MathUtil.Deg2Rad) * 10f, 10f);
        // The point is 5.77 up at depth 10, which is tan 30°, half the field of view. Y must be 1
        // for a narrow and a wide picture alike; only X may depend on the aspect.
        Assert.Equal(1f, Ndc(Identity, edge, aspect: 0.5f).Y, 3);
        Assert.Equal(1f, Ndc(Identity, edge, aspect: 2f).Y, 3);
    }

    /// <summary>
    /// The last case looks almost straight down, where the direction is nearly parallel to the up
    /// axis and a sideways axis is hardest to derive.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.3f, -0.5f, -0.8f)]
    [InlineData(0f, -1f, 0.0001f)]
    public void LookRotationTurnsPlusZOntoTheDirectionKeepingUpUp(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = TextureCache.LookRotation(dir);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(dir, forward) < 1e-4f, $"forward {forward} for {dir}");
        // A level right axis has no Y part, whatever the pitch.
        Assert.True(MathF.Abs(right.Y) < 1e-4f, "the preview camera does not roll");
    }

    [Fact]
    public void ThePreviewCameraFramesTheWholeModel()
    {
        var bounds = new Bounds(new Vector3(0.5f, 1.2f, -0.3f), new Vector3(1f, 2.4f, 0.8f));
        var pose = TextureCache.FramingPose(bounds);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sides on X, Y and Z, so 0 to 7 visits all eight
            // corners; i = 5 gives +X, -Y, +Z.
            var corner = bounds.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * bounds.Extents;
            var ndc = Ndc(pose, corner, aspect: 1f);
            Assert.InRange(ndc.X, -1f, 1f);
            Assert.InRange(ndc.Y, -1f, 1f);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }
}
