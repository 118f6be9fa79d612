/*
 * Compares the values that Transform gives for its local matrix, world matrix, lossy scale and
 * world rotation with the same values worked out afresh from the locals. One test draws many
 * single transforms, including extreme numbers. The other makes random writes and re-parentings in
 * a small tree, reading some values in between so that caches are filled and must then be
 * invalidated. Lossy, World and WorldRotation are the uncached reference, and the random seeds are
 * fixed, so a failure can be repeated.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>The cached world values of a hierarchy against the same values worked out from the locals each time.</summary>
public class TransformCacheTests
{
    public TransformCacheTests() => Runtime.Reset();

    // Ordinary values with zeros of both signs, tiny, huge and non-finite ones mixed in.
    private static float Draw(Random rng)
    {
        return rng.Next(14) switch
        {
            0 => 0f,
            1 => -0f,
            2 => float.Epsilon * rng.Next(1, 100),
            3 => -1e-42f,
            4 => 3e38f,
            5 => -2e30f,
            6 => 1e20f,
            7 => rng.Next(40) == 0 ? float.NaN : 1f,
            8 => rng.Next(40) == 0 ? float.PositiveInfinity : -1f,
            9 => rng.Next(40) == 0 ? float.NegativeInfinity : 0.5f,
            _ => (float)(rng.NextDouble() * 20 - 10),
        };
    }

    private static Vector3 DrawVector(Random rng) => new(Draw(rng), Draw(rng), Draw(rng));

    /// <summary>
    /// One rotation in three is made of raw drawn components and is not normalized; the others have
    /// unit length.
    /// </summary>
    private static Quaternion DrawRotation(Random rng) => rng.Next(3) == 0
        ? new Quaternion(Draw(rng), Draw(rng), Draw(rng), Draw(rng))
        : Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f,
            (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));

    /// <summary>
    /// Compares bits because float equality would take 0 and -0 as equal and a NaN as different
    /// from itself.
    /// </summary>
    private static void AssertSameBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                int e = BitConverter.SingleToInt32Bits(expected[r, c]), a = BitConverter.SingleToInt32Bits(actual[r, c]);
                Assert.True(e == a, $"{what}: M{r + 1}{c + 1} is {actual[r, c]:R} ({a:x8}), the product gives {expected[r, c]:R} ({e:x8})");
            }
    }

    private static void AssertSameBits(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(
            BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X) &&
            BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y) &&
            BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z),
            $"{what}: {actual} where {expected} was expected");
    }

    [Fact]
    public void LocalMatrixIsTheScaleRotationTranslationProductBitForBit()
    {
        var rng = new Random(12);
        var t = new SceneObject("t").Transform;
        for (int i = 0; i < 40000; i++)
        {
            // A quarter of the cases have a scale of exactly one.
            t.LocalScale = rng.Next(4) == 0 ? Vector3.One : DrawVector(rng);
            t.LocalRotation = DrawRotation(rng);
            t.LocalPosition = DrawVector(rng);
            var expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                           Matrix4x4.CreateTranslation(t.LocalPosition);
            AssertSameBits(expected, t.LocalMatrix, $"case {i}, scale {t.LocalScale}, rotation {t.LocalRotation}, position {t.LocalPosition}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CachedWorldValuesFollowEveryKindOfWrite(int seed)
    {
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 7; i++) nodes.Add(new SceneObject("n" + i).Transform);
        // Builds a binary tree: nodes 1 and 2 go under 0, nodes 3 and 4 under 1, and nodes 5 and 6
        // under 2.
        for (int i = 1; i < nodes.Count; i++) nodes[i].SetParent(nodes[(i - 1) / 2], false);

        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(6))
            {
                case 0: t.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)) * 0.5f; break;
                case 1: t.LocalRotation = MathUtil.Euler(rng.Next(-180, 180), rng.Next(-180, 180), rng.Next(-180, 180)); break;
                case 2: t.SetLocalPositionAndRotation(new Vector3(rng.Next(-9, 9), 1, 2), MathUtil.Euler(0, rng.Next(360), 0)); break;
                // The y scale runs from -1.5 to 1.5 in halves, so mirrored and flattened nodes
                // occur too.
                case 3: t.LocalScale = new Vector3(rng.Next(1, 4), rng.Next(-3, 4) * 0.5f, rng.Next(1, 3)); break;
                case 4:
                {
                    // Re-parent to a node that is not below it (or to none), keeping or dropping the placement.
                    var parent = nodes[rng.Next(nodes.Count)];
                    bool below = false;
                    // Walks from the candidate up to its root, starting with the candidate itself.
                    // Meeting t on the way means the move would close a loop, so it is skipped.
                    for (var p = parent; p != null; p = p.Parent) below |= p == t;
                    if (!below) t.SetParent(rng.Next(5) == 0 ? null : parent, rng.Next(2) == 0);
                    break;
                }
                // One step in six writes nothing, so reads also follow one another without a
                // change between them.
                default: break;
            }
            // Read some of the cached values between writes, so that stale ones get the chance to show.
            var probe = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(3))
            {
                case 0: _ = probe.LossyScale; break;
                case 1: _ = probe.LocalToWorld; break;
                default: _ = probe.Rotation; break;
            }
            // The full check reads every node and so fills the caches; doing it only each tenth
            // step leaves partly filled states in between.
            if (step % 10 != 0) continue;
            foreach (var n in nodes)
            {
                AssertSameBits(Lossy(n), n.LossyScale, $"seed {seed}, step {step}, lossy scale of {n.Name}");
                AssertSameBits(World(n), n.LocalToWorld, $"seed {seed}, step {step}, world matrix of {n.Name}");
                var rotation = WorldRotation(n);
                // Rotations are compared by value here, not bit for bit like the scale and the
                // matrix.
                Assert.Equal(rotation, n.Rotation);
            }
        }
    }

    private static Vector3 Lossy(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * Lossy(t.Parent);

    /// <summary>
    /// The grouping matters: the local matrix is multiplied by the finished world matrix of the
    /// parent. Floating-point products are not associative, so another grouping could differ in the
    /// last bits.
    /// </summary>
    private static Matrix4x4 World(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * World(t.Parent);
    }

    /// <summary>
    /// Normalizes at each level below the root, while a root gives back its local rotation
    /// unchanged.
    /// </summary>
    private static Quaternion WorldRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(WorldRotation(t.Parent) * t.LocalRotation);
}
