using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public sealed class ObjectPoolTests
{
    public ObjectPoolTests() => Runtime.Reset();

    private static SceneObject Template()
    {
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
        Assert.False(a.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        var parent = new SceneObject("Parent");
        a.Transform.SetParent(parent.Transform);
        a.SetActive(true);
        Assert.Equal(1, Physics.ColliderCount);

        ObjectPool.Release(a);
        ObjectPool.Release(a); // twice is once
        Assert.Equal(1, pool.FreeCount);
        Assert.False(a.ActiveInHierarchy);
        Assert.False(a.IsDestroyed);
        Assert.Equal(0, Physics.ColliderCount);

        Assert.Same(a, pool.Take(template));
        Assert.Equal(0, pool.FreeCount);
        Assert.NotSame(a, pool.Take(template));
    }

    [Fact]
    public void DisposedPoolDestroysItsSparesAndLaterReleasesDestroy()
    {
        var template = Template();
        var pool = new ObjectPool();
        var spare = pool.Take(template);
        var outside = pool.Take(template);
        var stranger = new SceneObject("Not pooled");
        ObjectPool.Release(spare);
        ObjectPool.Release(stranger);

        pool.Dispose();
        GameLoop.Step(0);
        Assert.True(spare.IsDestroyed);
        Assert.True(stranger.IsDestroyed);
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
        SceneObject.DestroyImmediate(parent);
        Assert.True(a.IsDestroyed);
        var b = pool.Take(template);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }
}
