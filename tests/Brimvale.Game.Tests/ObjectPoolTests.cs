/*
 * Follows pooled scene objects through taking, releasing, reserving and disposal of the pool. Take
 * hands out an inactive clone of a template, the static Release sends an object back to the pool
 * it came from, and the next Take reuses it before making another. The tests also cover objects
 * that outlive their pool, spares destroyed along with a parent, and renewing pools, which reset a
 * clone's state when it is taken again.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Testing;

namespace Brimvale.Game.Tests;

public sealed class ObjectPoolTests
{
    public ObjectPoolTests() => Runtime.Reset();

    private static SceneObject Template()
    {
        // The position shows whether clones copy the template's transform, and the collider
        // whether hiding an object takes it out of the physics.
        var t = SceneObject.CreateTemplate("Spark");
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.AddBehaviour<SphereCollider>();
        return t;
    }

    [Fact]
    public void ReleasedObjectsAreHiddenInPlaceAndTakenAgain()
    {
        var template = Template();
        using var pool = new ObjectPool();
        var a = pool.Take(template);
        // Clones come out inactive, so the taker can place them before calling SetActive.
        Assert.False(a.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        var parent = new SceneObject("Parent");
        a.Transform.SetParent(parent.Transform);
        a.SetActive(true);
        // Exactly one: the clone's collider counts once it is active, and the template's does not.
        Assert.Equal(1, Physics.ColliderCount);

        ObjectPool.Release(a);
        ObjectPool.Release(a); // twice is once
        // A second entry for the same object would let two later takers share it.
        Assert.Equal(1, pool.FreeCount);
        Assert.False(a.ActiveInHierarchy);
        Assert.False(a.IsDestroyed);
        Assert.Equal(0, Physics.ColliderCount);

        int life = a.Life;
        Assert.Same(a, pool.Take(template));
        Assert.Equal(0, pool.FreeCount);
        // Taken again it is another object to whatever kept it (the death cam's poses of its last flight).
        Assert.Equal(life + 1, a.Life);
        // The only spare is out again, so this take has to make a new clone.
        Assert.NotSame(a, pool.Take(template));
    }

    [Fact]
    public void SparesMadeAheadAreWhatTheNextTakesHandOut()
    {
        var template = Template();
        using var pool = new ObjectPool();
        var out1 = pool.Take(template);
        // One is out already: two more are made, inactive, and handed out before any new clone.
        pool.Reserve(template, 3);
        // Reserve counts objects that are out as well as spares. Three exist by now, so asking for
        // two adds nothing.
        pool.Reserve(template, 2);
        Assert.Equal(2, pool.FreeCount);
        // Matched by the name of a clone, which finds the one already out and the two made ahead.
        var made = Runtime.Current.Roots.Where(o => o.Name == out1.Name).ToList();
        Assert.Equal(3, made.Count);
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        var taken = new[] { pool.Take(template), pool.Take(template) };
        Assert.All(taken, o => Assert.Contains(o, made));
        Assert.NotSame(taken[0], taken[1]);
        Assert.DoesNotContain(out1, taken);
        Assert.Equal(0, pool.FreeCount);
        // A renewing pool refuses to make spares ahead.
        Assert.Throws<InvalidOperationException>(() => new ObjectPool(renewing: true).Reserve(template, 1));
    }

    [Fact]
    public void DisposedPoolDestroysItsSparesAndLaterReleasesDestroy()
    {
        var template = Template();
        // Declared without using, because disposal is the step under test and objects are released
        // after it.
        var pool = new ObjectPool();
        var spare = pool.Take(template);
        var outside = pool.Take(template);
        var stranger = new SceneObject("Not pooled");
        ObjectPool.Release(spare);
        // An object no pool made has nowhere to return to, so releasing it destroys it.
        ObjectPool.Release(stranger);

        pool.Dispose();
        // A step of zero seconds lets pending destruction take place without moving time on.
        GameLoop.Step(0);
        Assert.True(spare.IsDestroyed);
        Assert.True(stranger.IsDestroyed);
        // Disposal reaches only the spares; an object still in use lives on until it is released.
        Assert.False(outside.IsDestroyed);

        ObjectPool.Release(outside);
        GameLoop.Step(0);
        Assert.True(outside.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => pool.Take(template));
    }

    [Fact]
    public void SpareDestroyedWithItsParentIsSkipped()
    {
        var template = Template();
        using var pool = new ObjectPool();
        var parent = new SceneObject("Tower");
        var a = pool.Take(template);
        a.Transform.SetParent(parent.Transform);
        ObjectPool.Release(a);
        // A released object stays under its parent, so it dies with it while the pool still lists
        // it as a spare. Take must pass over such entries.
        SceneObject.DestroyImmediate(parent);
        Assert.True(a.IsDestroyed);
        var b = pool.Take(template);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    // Used by no other test, so nothing has been made for renewing it before.
    private sealed class Glint : Behaviour
    {
        /// <summary>
        /// Must point to the clone's own child after each renewal, while Speed must be back at the
        /// template's 2.
        /// </summary>
        public Transform? Spin;
        public float Speed = 2;
        public List<int> Hits = new();
    }

    [Fact]
    public void TheFirstRenewalOfAPooledCloneCostsWhatTheNextOnesDo()
    {
        var template = SceneObject.CreateTemplate("Gem");
        var glint = template.AddBehaviour<Glint>();
        var face = SceneObject.CreateTemplate("Face");
        face.Transform.SetParent(template.Transform, false);
        glint.Spin = face.Transform;
        var parent = new SceneObject("Floor").Transform;
        using var pool = new ObjectPool(renewing: true);
        // Makes the clone, so the loop below measures renewals only.
        var gem = pool.TakeUnder(template, parent);
        var renewals = new long[3];
        bool firstPaused = false;
        for (int i = 0; i < renewals.Length; i++)
        {
            // Changes the clone so that the check for 2 below proves the renewal reset it.
            gem.GetBehaviour<Glint>()!.Speed = 9;
            ObjectPool.Release(gem);
            // Started after the release, so the cost measured is that of taking the object again.
            var meter = AllocationMeter.Start();
            Assert.Same(gem, pool.TakeUnder(template, parent));
            renewals[i] = meter.Bytes(out bool paused);
            if (i == 0) firstPaused = paused;
            Assert.Equal(2, gem.GetBehaviour<Glint>()!.Speed);
            // The template's Spin points to its own child. A plain copy of that reference would
            // leave each clone tied to the template.
            Assert.Same(gem.Transform.GetChild(0), gem.GetBehaviour<Glint>()!.Spin);
        }
        // Making the copier in the first renewal costs about 2.4 KB.
        long extra = renewals[0] - renewals[2];
        // The third renewal is the baseline, as one-time work is done by then. The 512 byte
        // allowance is well below the cost of a copier, so making one during the first renewal
        // would fail here.
        Assert.True(extra <= 512 || AllocationMeter.MaybeRuntime(extra, firstPaused), $"renewals allocated {string.Join(", ", renewals)} bytes");
    }
}
