/*
 * Tests the dome mesh generator, the random profile curve that shapes it and the bench that lays
 * out sample domes on a pointer press. Most tests call Generate with a fixed Profile, so the
 * expected counts and sizes can be worked out by hand, and dispose the result once its mesh has
 * been read. The bench test drives whole frames with pointer input instead, and compares the
 * number of live native arrays before and after.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

public sealed class DomeTests
{
    private const float TwoPi = 6.2831855f;

    public DomeTests() => Runtime.Reset();

    [Fact]
    public void DomeHasRingsColumnsApexAndAnUnusedOrigin()
    {
        DomeGenerator.Generate(2f, 2f, 3f, DomeCurveProvider.Profile(0.5f, 0.2f), TwoPi / 24, 0.5f, out var result);
        var mesh = result.Mesh;

        // Height 3 in steps of 0.5 gives 7 rings of 24 columns, 168 vertices, then the apex and
        // the origin. Six bands of 24 quads take 864 indices, and the 24 triangles of the top fan
        // another 72.
        Assert.Equal(170, mesh.VertexCount);
        Assert.Equal(936, mesh.Indices.Length);
        Assert.Equal(170, result.Vertices!.Length);
        Assert.Equal(new Vector3(0, 3, 0), mesh.Vertices[168]);
        Assert.Equal(Vector3.Zero, mesh.Vertices[169]);
        Assert.DoesNotContain(169, mesh.Indices);
        // The last ring starts at 6 * 24 = 144, so the fan joins its first two columns to the apex
        // at 168.
        Assert.Equal(new[] { 145, 144, 168 }, mesh.Indices.AsSpan(864, 3).ToArray()); // first fan triangle
        // x takes the cosine: column 0 of ring 0 lies on +x.
        Assert.Equal(new Vector3(2, 0, 0), mesh.Vertices[0]);
        Assert.Null(mesh.Normals);
        Assert.Null(mesh.Uv);
        result.Dispose();
    }

    [Fact]
    public void BoundsAreTheWidestSampledRingAndTheFullHeight()
    {
        // The bulge of 0.8 at g = 0.5 is sampled by ring 3 of 6.
        DomeGenerator.Generate(2f, 2f, 3f, DomeCurveProvider.Profile(0.5f, 0.8f), TwoPi / 24, 0.5f, out var result);
        var bounds = result.Mesh.Bounds;

        // The profile value 1 + 0.8 multiplies the radius 2, so the widest ring has radius 3.6 and
        // the bounds are 7.2 wide.
        Assert.Equal(2 * 1.8f * 2f, bounds.Size.X, 4);
        Assert.Equal(3f, bounds.Size.Y);
        Assert.Equal(new Vector3(0, 1.5f, 0), bounds.Center);
        result.Dispose();
    }

    [Fact]
    public void ProfileHasFlatTangentsThroughItsThreeKeys()
    {
        // The second argument is added to 1 to give the middle key's value, here 1.5. Time 0.2 is
        // halfway to that key, where the blend is 0.5 and the curve reads 1.25.
        var curve = DomeCurveProvider.Profile(0.4f, 0.5f);
        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(1.5f, curve.Evaluate(0.4f), 5);
        Assert.Equal(0f, curve.Evaluate(1f));
        // Between keys: p + (q − p)(3s² − 2s³)
        Assert.Equal(1f + 0.5f * (3 * 0.25f - 2 * 0.125f), curve.Evaluate(0.2f), 5);
    }

    [Fact]
    public void ProviderDrawsWithinItsRanges()
    {
        var provider = new DomeCurveProvider { MinGenerationRange = 0.3f, MaxGenerationRange = 0.6f, MinRadius = 0.1f, MaxRadius = 0.2f };
        for (int i = 0; i < 20; i++)
        {
            var keys = provider.Create().Keys;
            Assert.Equal(3, keys.Length);
            Assert.InRange(keys[1].Time, 0.3f, 0.6f);
            // The drawn radius is a bulge on top of 1, so 0.1 to 0.2 becomes 1.1 to 1.2.
            Assert.InRange(keys[1].Value, 1.1f, 1.2f);
        }
    }

    [Fact]
    public void FlatDomeIsAPointNotNaN()
    {
        DomeGenerator.Generate(0f, 0f, 0f, DomeCurveProvider.Profile(0.5f, 0.5f), 0.5f, 0.5f, out var result);
        // A NaN from dividing zero by zero would not equal zero, so this comparison catches it.
        foreach (var v in result.Mesh.Vertices) Assert.Equal(Vector3.Zero, v);
        result.Dispose();
    }

    [Fact]
    public void DirectionXIsScaledByStep()
    {
        var a = new Vector2(1, 1);
        var b = new Vector2(4, 5);
        // The difference is (3, 4) with length 5, so the unit direction's x is 0.6, and the step
        // of 2 makes it 1.2.
        Assert.Equal(0.6f * 2f, DomeGenerator.Get(ref a, ref b, 2f), 5);
    }

    [Fact]
    public void BenchLaysOutAFreshGridOnEveryPress()
    {
        var root = new SceneObject("root");
        var bench = new SceneObject("bench").AddBehaviour<DomeGeneratorStarter>();
        bench.Root = root.Transform;
        bench.DomeGenerationParameters = new DomeGenerationParameters { AngleStep = 0.5f, VerticalStep = 1f };
        // Must come before the count below, or arrays left by earlier tests could be finalized in
        // between and spoil the comparison.
        Finalizers.Flush();
        int arrays = NativeArray<Vector3>.LiveCount;

        GameLoop.Step(0.1f, new InputFrame { PointerHeld = true });
        Assert.Equal(6, root.Transform.ChildCount);
        Assert.Equal(new Vector3(8, 6, 0), root.Transform.GetChild(5).Position); // column 2, row 1
        GameLoop.Step(0.1f, new InputFrame { PointerHeld = true }); // held, not pressed again
        Assert.Equal(6, root.Transform.ChildCount);
        // A frame with the pointer up is needed before the next one counts as a new press.
        GameLoop.Step(0.1f);
        GameLoop.Step(0.1f, new InputFrame { PointerHeld = true });

        Assert.Equal(6, root.Transform.ChildCount);
        // After two presses no more arrays are alive than before the first, so neither grid holds
        // on to native memory.
        Assert.Equal(arrays, NativeArray<Vector3>.LiveCount);
        var renderer = root.Transform.GetChild(0).SceneObject.GetBehaviour<MeshRenderer>()!;
        Assert.Equal(1f, renderer.GetColor("_Color").A);
    }
}
