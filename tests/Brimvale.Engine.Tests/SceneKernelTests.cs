/*
 * Checks the core of the scene graph: the order of behaviour callbacks, change tracking on
 * transforms, cloning with remapped references, and the rotation helpers. Small nested behaviours
 * log or count their callbacks while GameLoop.Step plays the frames. The transform tests work
 * without frames, comparing Revision or the flags a TransformWatch keeps per tag. All objects live
 * in the shared Runtime, which the constructor resets before each test.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public class SceneKernelTests
{
    /// <summary>
    /// Other and Target give the clone tests references to remap; the log is a list they expect to
    /// be copied.
    /// </summary>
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
        // The second Update and LateUpdate pair comes from the frame after the Destroy call: the
        // object lives that frame out, and is then disabled before it is destroyed.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, p.Log);
    }

    private sealed class Plain : Behaviour
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    /// <summary>
    /// Activates another object in the middle of the start pass.
    /// </summary>
    private sealed class Switcher : Behaviour
    {
        public SceneObject? Target;
        protected internal override void Start() => Target?.SetActive(true);
    }

    /// <summary>
    /// Start can be held back by an inactive parent, a disabled behaviour or an inactive object of
    /// its own. Each is lifted by a different call, and Start must then run exactly once.
    /// </summary>
    [Fact]
    public void BehavioursStartWhenTheyFirstBecomeActiveAndEnabledWhateverMakesThemSo()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var underInactive = child.AddBehaviour<Plain>();
        var disabled = new SceneObject("disabled").AddBehaviour<Plain>();
        disabled.Enabled = false;
        var loose = new SceneObject("loose");
        loose.SetActive(false);
        var moved = loose.AddBehaviour<Plain>();
        var late = new SceneObject("late");
        late.SetActive(false);
        var startedByStart = late.AddBehaviour<Plain>();
        new SceneObject("switcher").AddBehaviour<Switcher>().Target = late;
        // Several frames, so that a Start run too early or repeated would show in the counts.
        for (int i = 0; i < 3; i++) GameLoop.Step(1 / 60f);
        Assert.Equal((0, 0, 0), (underInactive.Starts, disabled.Starts, moved.Starts));
        // Activated by another behaviour's Start: started in the same pass, since it comes later in the list.
        Assert.Equal(1, startedByStart.Starts);

        parent.SetActive(true);
        disabled.Enabled = true;
        loose.SetActive(true);
        GameLoop.Step(1 / 60f);
        Assert.Equal((1, 1, 1), (underInactive.Starts, disabled.Starts, moved.Starts));

        // Becoming active again must not bring a second Start, unlike OnEnable, which belongs to
        // each activation.
        parent.SetActive(false);
        parent.SetActive(true);
        for (int i = 0; i < 2; i++) GameLoop.Step(1 / 60f);
        Assert.Equal(1, underInactive.Starts);
    }

    [Fact]
    public void WritingTheSameLocalValuesLeavesTheTransformUnchanged()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Read from the child while the writes go to the parent, so the test also covers how a
        // parent's change reaches its children.
        int revision = child.Transform.Revision;

        // Each of the three setters gets the value it already holds. A revision raised here would
        // make dependents redo work for nothing.
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.Identity;
        parent.Transform.LocalScale = Vector3.One;
        Assert.Equal(revision, child.Transform.Revision);

        parent.Transform.LocalScale = new Vector3(2);
        Assert.NotEqual(revision, child.Transform.Revision);
        Assert.Equal(new Vector3(2), child.Transform.LossyScale);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        Assert.Equal(parent.Transform.Rotation, child.Transform.Rotation);
        // The child's local position is zero, so it sits at the parent's origin whatever the
        // parent's rotation and scale.
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
    }

    [Fact]
    public void AWatchIsFlaggedForEveryNewLocalPlacementAndTheDestructionButNothingElse()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var watch = new TransformWatch();
        // Registered after the child was placed, so that first write raises no flag. Tag 7 is the
        // number under which this watch reports the child.
        child.Transform.Watch(watch, 7);

        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.SetLocalPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Identity);
        // Moves the child in the world but leaves its local placement alone, and a watch follows
        // the latter.
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.False(watch.Stale(7));

        // Order matters: each write differs from the state left by the one before, since equal
        // values raise no flag. Setting Position to zero gives a local (-5, 0, 0) under the parent
        // at (5, 0, 0). The destruction must come last, and it reaches the child through its
        // parent.
        var changes = new Action[]
        {
            () => child.Transform.LocalPosition = new Vector3(1, 2, 4),
            () => child.Transform.LocalRotation = MathUtil.Euler(0, 90, 0),
            () => child.Transform.SetLocalPositionAndRotation(Vector3.One, Quaternion.Identity),
            () => child.Transform.Position = Vector3.Zero,
            () => SceneObject.DestroyImmediate(parent),
        };
        foreach (var change in changes)
        {
            watch.ClearChanged(7);
            change();
            Assert.True(watch.Changed(7));
            // The neighbouring tag stays clear, and destruction counts as a change, not as the
            // loss of the watch.
            Assert.False(watch.Changed(6) || watch.Lost(7));
        }
        Assert.True(child.Transform.IsDestroyed);
    }

    [Fact]
    public void AReplacedWatchIsFlaggedLostUnderItsTag()
    {
        var o = new SceneObject("o");
        var first = new TransformWatch();
        var second = new TransformWatch();
        o.Transform.Watch(first, 1);
        // Setting the same watch under the same tag again replaces nothing, so no loss is
        // reported.
        o.Transform.Watch(first, 1);
        Assert.False(first.Lost(1));
        // A new tag on the same watch loses tag 1; the other watch on the next line then loses tag
        // 2. A holder can thus tell that a tag no longer follows the transform.
        o.Transform.Watch(first, 2);
        o.Transform.Watch(second, 3);
        Assert.True(first.Lost(1) && first.Lost(2));

        o.Transform.LocalPosition = Vector3.One;
        Assert.False(first.Changed(2));
        Assert.True(second.Changed(3));
        // Null removes the watch, which is told of it like one that was replaced.
        o.Transform.Watch(null, 0);
        Assert.True(second.Lost(3));
        Assert.Null(o.Transform.Watcher);
    }

    /// <summary>
    /// A writer passes its own watch and tag so as not to be alerted to its own change. Both must
    /// match those on the transform: the right watch with tag 5, or another watch with tag 4, still
    /// raises the flag.
    /// </summary>
    [Fact]
    public void AWriteMadeForTheWatchersOwnTagLeavesItUnflaggedAndFlagsAnyOther()
    {
        var o = new SceneObject("o");
        var watch = new TransformWatch();
        var other = new TransformWatch();
        o.Transform.Watch(watch, 4);

        o.Transform.SetLocalPositionAndRotation(Vector3.One, Quaternion.Identity, watch, 4);
        Assert.False(watch.Stale(4));
        Assert.Equal(Vector3.One, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.Position);

        o.Transform.SetLocalPositionAndRotation(Vector3.UnitX, Quaternion.Identity, watch, 5);
        Assert.True(watch.Changed(4));
        watch.ClearChanged(4);
        o.Transform.SetLocalPositionAndRotation(Vector3.UnitY, Quaternion.Identity, other, 4);
        Assert.True(watch.Changed(4));
        // The watch named by the writer was never set on this transform, so it gets no flag
        // either.
        Assert.False(other.Stale(4));
    }

    [Fact]
    public void AWatchsStaleTagBitsAreSetWhileEitherFlagIs()
    {
        var watch = new TransformWatch();
        // Room for tags 0 to 129. This spans three 64-bit words, so the test covers tags beyond
        // the first word.
        watch.EnsureCapacity(130);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.Watch(watch, 70);
        b.Transform.Watch(watch, 3);

        void Agree()
        {
            var bits = watch.StaleTags;
            // The word is tag / 64, and the shift uses the low six bits of the tag, as C# masks
            // the count for 64-bit values. Tag 70 is thus bit 6 of word 1, and tag 128 is bit 0 of
            // word 2.
            for (int tag = 0; tag < 130; tag++)
                Assert.True(watch.Stale(tag) == ((bits[tag >> 6] >> tag & 1) != 0), $"tag {tag}");
        }

        Agree();
        a.Transform.LocalPosition = Vector3.One;
        b.Transform.Watch(watch, 128); // tag 3 lost
        Agree();
        b.Transform.LocalPosition = Vector3.One;
        watch.ClearChanged(70);
        // Tag 3 was lost, not changed, so clearing the wrong flag must leave its bit set.
        watch.ClearChanged(3);
        Agree();
        Assert.True(watch.Stale(3) && watch.Stale(128));
        a.Transform.Watch(watch, 3); // tag 70 lost while tag 3 is still lost
        a.Transform.LocalPosition = new Vector3(2, 2, 2); // and tag 3 changed
        // Tag 3 now has both flags; with the loss cleared, the change alone must keep the bit. Tag
        // 128 had just the change, so its bit goes with the next line.
        watch.ClearLost(3);
        watch.ClearChanged(128);
        Agree();
        Assert.True(watch.Stale(3) && !watch.Stale(128));
        watch.ClearChanged(3);
        Agree();
        Assert.False(watch.Stale(3));
        // Lost when a moved to tag 3 and not cleared since, so it stays stale.
        Assert.True(watch.Stale(70));
    }

    /// <summary>
    /// Starts a second Instantiate from Awake, while the one that made this behaviour may still be
    /// at work. Own checks that the outer copy's references survive that.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public SceneObject? Template;
        public Probe? Made;
        public Transform? Own;
        protected internal override void Awake()
        {
            if (Template != null) Made = SceneObject.Instantiate(Template.GetBehaviour<Probe>()!);
        }
    }

    [Fact]
    public void AnInstantiateFromAnAwakeDuringAnotherGetsItsOwnCopies()
    {
        var inner = SceneObject.CreateTemplate("inner");
        var innerProbe = inner.AddBehaviour<Probe>();
        var child = SceneObject.CreateTemplate("child");
        var spawner = child.AddBehaviour<Spawner>();
        // Lies outside the cloned tree, so the copy goes on referring to the same template.
        spawner.Template = inner;
        spawner.Own = child.Transform;

        // The second round would reveal mappings left over from the first, such as a reference to
        // an earlier copy.
        for (int round = 0; round < 2; round++)
        {
            var copy = SceneObject.Instantiate(spawner);
            Assert.NotSame(spawner, copy);
            Assert.Equal("child", copy.SceneObject.Name);
            Assert.Same(copy.Transform, copy.Own);
            Assert.NotNull(copy.Made);
            Assert.NotSame(innerProbe, copy.Made);
            Assert.Equal("inner", copy.Made!.SceneObject.Name);
            Assert.Contains("Awake", copy.Made.Log);
        }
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
        // Templates don't wake, so the source log is still empty, and a list shared with the clone
        // would now hold its entries.
        Assert.Empty(a.Log);
        // No Start yet, as no frame has been stepped.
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
        // The local placement is recomputed to hold the world one. The offset from the parent is
        // (4, -2, -3), and undoing the 90 degree yaw makes it about (3, -2, 4). The comparison
        // allows for rounding.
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
        // Compares rotations and not angles, since different angles can describe the same
        // rotation. The absolute value is needed because q and -q are the same rotation, and their
        // dot product is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, e.ToString());
    }

    /// <summary>
    /// Fixes the sign of yaw: a positive angle about Y swings forward +Z to +X. With the sign
    /// reversed the result would be -X, which the round trip above could not reveal.
    /// </summary>
    [Fact]
    public void YawTurnsPlusZTowardsPlusX()
    {
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-5f, v.ToString());
    }
}
