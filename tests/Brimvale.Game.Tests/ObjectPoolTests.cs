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
        t.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        t.AddBehaviour<SphereCollider>();
        return t;
    }

    [Fact]
    public void ReleasedObjectsComeBackHiddenWithTheTemplatesPlacement()
    {
        var template = Template();
        using var pool = new ObjectPool("Pool");
        var a = pool.Take(template);
        Assert.False(a.ActiveSelf);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        a.Transform.SetParent(parent.Transform, false);
        a.SetActive(true);
        a.Transform.LocalPosition = new Vector3(9, 9, 9);
        Assert.Equal(1, Physics.ColliderCount);

        ObjectPool.Release(a);
        ObjectPool.Release(a); // twice is once
        Assert.Equal(1, pool.FreeCount);
        Assert.False(a.ActiveInHierarchy);
        Assert.Equal(0, Physics.ColliderCount);
        Assert.Empty(parent.Transform.Children);

        var b = pool.Take(template);
        Assert.Same(a, b);
        Assert.Equal(0, pool.FreeCount);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), b.Transform.LossyScale);
    }

    [Fact]
    public void DisposedPoolDestroysItsSparesAndLaterReleasesDestroy()
    {
        var template = Template();
        var pool = new ObjectPool("Pool");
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
    public void SpareDestroyedWhileWaitingIsSkipped()
    {
        var template = Template();
        using var pool = new ObjectPool("Pool");
        var a = pool.Take(template);
        ObjectPool.Release(a);
        SceneObject.DestroyImmediate(a);
        var b = pool.Take(template);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }
}
