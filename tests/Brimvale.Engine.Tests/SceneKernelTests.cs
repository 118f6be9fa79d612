using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public class SceneKernelTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log = new();
        public Probe? Other;
        public Transform? Target;
        protected internal override void Awake() => Log.Add("Awake");
        protected internal override void OnEnable() => Log.Add("OnEnable");
        protected internal override void Start() => Log.Add("Start");
        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
        protected internal override void OnDisable() => Log.Add("OnDisable");
        protected internal override void OnDestroy() => Log.Add("OnDestroy");
    }

    public SceneKernelTests() => Runtime.Reset();

    [Fact]
    public void LifecycleRunsInOrderAndDestroyHappensAtEndOfFrame()
    {
        var o = new SceneObject("a");
        var p = o.AddBehaviour<Probe>();
        GameLoop.Step(1 / 60f);
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        GameLoop.Step(1 / 60f);
        Assert.True(o.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, p.Log);
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndCopiesLists()
    {
        var t = SceneObject.CreateTemplate("t");
        var child = SceneObject.CreateTemplate("c");
        child.Transform.SetParentUnchecked(t.Transform);
        var a = t.AddBehaviour<Probe>();
        var b = child.AddBehaviour<Probe>();
        a.Other = b;
        a.Target = child.Transform;
        var clone = SceneObject.Instantiate(a);
        Assert.NotSame(a, clone);
        Assert.NotSame(b, clone.Other);
        Assert.Same(clone.Transform.GetChild(0), clone.Target);
        Assert.NotSame(a.Log, clone.Log);
        Assert.Empty(a.Log);
        Assert.Equal(new[] { "Awake", "OnEnable" }, clone.Log);
    }

    [Fact]
    public void SetParentKeepsWorldPlacement()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(5, 0, 0);
        c.Transform.SetParent(parent.Transform, true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), c.Transform.Position) < 1e-4f, c.Transform.Position.ToString());
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 180, 0)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var q2 = MathUtil.Euler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, e.ToString());
    }

    [Fact]
    public void YawTurnsPlusZTowardsPlusX()
    {
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-5f, v.ToString());
    }
}
