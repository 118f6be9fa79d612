/*
 * Puts cloned scene objects through a cycle of instantiate, use, retire and renew, and checks the
 * outcome against a freshly instantiated clone. Template builds a two-level tree, the nested
 * behaviours carry state that can go stale, and AssertSameAsNew walks two trees in step to compare
 * them. The tests share the static Runtime, so the constructor resets it; xUnit makes a new
 * instance per test, which gives a clean start to each. GameLoop.Step is called by hand wherever a
 * frame has to pass, because Start and Destroy wait for one.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>A retired clone, renewed, must be indistinguishable from a new clone of its template.</summary>
public class RenewTests
{
    public RenewTests() => Runtime.Reset();

    /// <summary>
    /// Holds one field of each kind that renewal has to put back: a number, a struct, a string,
    /// references, a list, an event and a private field. The Log gathers lifecycle calls, so
    /// entries left from an earlier life show up in a comparison.
    /// </summary>
    private sealed class Part : Behaviour
    {
        public readonly List<string> Log = new();
        public int Count = 3;
        public Vector3 Offset = new(1, 2, 3);
        public string Label = "fresh";
        public Transform? Target;
        public Part? Buddy;
        public List<int> Values = new() { 1, 2 };
        public event Action? Hit;
        private float _charge = 0.5f;

        public float Charge => _charge;
        public bool HasListeners => Hit != null;
        /// <summary>
        /// Moves the value fields, the list and the event away from their initial state, so that a
        /// field missed by renewal differs from a new clone: Count goes from 3 to 99, Values from
        /// {1, 2} to {1, 2, 7}.
        /// </summary>
        public void Use() { Count = 99; Label = "used"; Values.Add(7); _charge = 9; Offset = Vector3.Zero; Hit += () => { }; }

        protected internal override void Awake() => Log.Add("Awake");
        protected internal override void OnEnable() => Log.Add("OnEnable");
        protected internal override void Start() => Log.Add("Start");
        protected internal override void OnDisable() => Log.Add("OnDisable");
        protected internal override void OnDestroy() => Log.Add("OnDestroy");
    }

    /// <summary>
    /// Put on a clone but not on the template, so there is nothing to copy its fields from when the
    /// clone is renewed.
    /// </summary>
    private sealed class Note : Behaviour
    {
        public string Text = "";
        public int Wakes;
        protected internal override void Awake() => Wakes++;
    }

    /// <summary>
    /// Root "Block" with one child "Arm", both carrying a Part. The root's Part refers to the arm's
    /// transform and Part, so copies must redirect these references; the arm's own Target and Buddy
    /// stay null. The one collider sits on the arm, which lets Physics.ColliderCount tell how many
    /// live copies there are.
    /// </summary>
    private static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate("Block");
        root.Transform.LocalPosition = new Vector3(0, 1, 0);
        var part = root.AddBehaviour<Part>();
        var arm = SceneObject.CreateTemplate("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalScale = new Vector3(2, 2, 2);
        var armPart = arm.AddBehaviour<Part>();
        arm.AddBehaviour<SphereCollider>().Radius = 0.25f;
        part.Target = arm.Transform;
        part.Buddy = armPart;
        return root;
    }

    /// <summary>
    /// Recurses through both trees, pairing behaviours and children by index, so their order
    /// matters too. The template is passed along to prove that lists were copied and not shared.
    /// </summary>
    private static void AssertSameAsNew(SceneObject expected, SceneObject actual, SceneObject template)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.ActiveSelf, actual.ActiveSelf);
        Assert.Equal(expected.Transform.LocalPosition, actual.Transform.LocalPosition);
        Assert.Equal(expected.Transform.LocalRotation, actual.Transform.LocalRotation);
        Assert.Equal(expected.Transform.LocalScale, actual.Transform.LocalScale);
        // World position depends on the parent, so both objects must hang under the same one. Here
        // the parent at (10, 0, 0) and the root's local (0, 1, 0) give (10, 1, 0).
        Assert.Equal(expected.Transform.Position, actual.Transform.Position);
        for (int i = 0; i < expected.Behaviours.Count; i++)
        {
            var e = expected.Behaviours[i];
            var a = actual.Behaviours[i];
            Assert.Equal(e.GetType(), a.GetType());
            Assert.Equal(e.Enabled, a.Enabled);
            if (e is Part ep && a is Part ap)
            {
                Assert.Equal((ep.Count, ep.Offset, ep.Label, ep.Charge, ep.HasListeners), (ap.Count, ap.Offset, ap.Label, ap.Charge, ap.HasListeners));
                Assert.Equal(ep.Values, ap.Values);
                Assert.Equal(ep.Log, ap.Log);
                // Equal contents would also pass if the list were the template's own, and then a
                // later write through the clone would change the template.
                Assert.NotSame(template.GetBehaviour<Part>()!.Values, ap.Values);
                // References into the tree point at the renewed object's own parts.
                Assert.Equal(ep.Target?.Name, ap.Target?.Name);
                if (ap.Target != null) Assert.Same(actual.Transform.GetChild(0), ap.Target);
                if (ap.Buddy != null) Assert.Same(actual.Transform.GetChild(0).SceneObject.GetBehaviour<Part>(), ap.Buddy);
            }
            if (e is SphereCollider ec && a is SphereCollider ac) Assert.Equal(ec.Radius, ac.Radius);
        }
        // Compared before the loop, so that a missing child fails here and not as an index error
        // in GetChild.
        Assert.Equal(expected.Transform.ChildCount, actual.Transform.ChildCount);
        for (int i = 0; i < expected.Transform.ChildCount; i++)
            AssertSameAsNew(expected.Transform.GetChild(i).SceneObject, actual.Transform.GetChild(i).SceneObject, template.Transform.GetChild(i).SceneObject);
    }

    [Fact]
    public void ARetiredCloneEndsItsLifeAndComesBackAsANewCloneUnderItsNewParent()
    {
        var template = Template();
        var first = new SceneObject("First Tower");
        var second = new SceneObject("Second Tower") { Layer = 3 };
        second.Transform.LocalPosition = new Vector3(10, 0, 0);
        var clone = SceneObject.Instantiate(template, first.Transform);
        // Lets Start run, so that the life ended below is a complete one.
        GameLoop.Step(1 / 60f);

        // A life that changes everything a clone can change.
        var part = clone.GetBehaviour<Part>()!;
        part.Use();
        // Points outside the clone's own tree; renewal must bring it back to the clone's arm.
        part.Target = first.Transform;
        part.Enabled = false;
        var arm = clone.Transform.GetChild(0).SceneObject;
        arm.Transform.LocalPosition = new Vector3(5, 5, 5);
        arm.GetBehaviour<SphereCollider>()!.Radius = 3;
        arm.Name = "Bent Arm";
        arm.SetActive(false);
        arm.SetActive(true);
        Assert.Equal(1, Physics.ColliderCount);

        // Retiring takes effect without a frame: the clone is inactive, its collider is gone and
        // OnDestroy is the last entry in both logs. Yet it isn't destroyed and keeps its old
        // parent until it is renewed.
        SceneObject.Retire(clone);
        Assert.True(clone.IsRetired);
        Assert.False(clone.IsDestroyed);
        Assert.False(clone.ActiveSelf);
        Assert.Same(first.Transform, clone.Transform.Parent);
        Assert.Equal(0, Physics.ColliderCount);
        Assert.Equal("OnDestroy", arm.GetBehaviour<Part>()!.Log[^1]);
        Assert.Equal("OnDestroy", part.Log[^1]);
        GameLoop.Step(1 / 60f);
        Assert.DoesNotContain(Runtime.Current.AllBehaviours, b => b.SceneObject == clone);

        Assert.True(SceneObject.Renew(clone, template, second.Transform));
        // Made under the same parent as the renewed clone and before the next step, so both have
        // had Awake and OnEnable but not Start when they are first compared.
        var fresh = SceneObject.Instantiate(template, second.Transform);
        Assert.Same(second.Transform, clone.Transform.Parent);
        Assert.False(clone.IsRetired);
        AssertSameAsNew(fresh, clone, template);
        // One collider from the renewed arm and one from the fresh arm.
        Assert.Equal(2, Physics.ColliderCount);

        GameLoop.Step(1 / 60f);
        // Three entries and no more: the log of the first life, with its OnDisable and OnDestroy,
        // must not have survived.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, clone.GetBehaviour<Part>()!.Log);
        AssertSameAsNew(fresh, clone, template);
        // Tracked once: a second update pass starts nothing twice.
        Assert.Equal(Runtime.Current.AllBehaviours.Count, Runtime.Current.AllBehaviours.Distinct().Count());
    }

    [Fact]
    public void BehavioursAddedToTheCloneStayAndWakeAgain()
    {
        var template = Template();
        var clone = SceneObject.Instantiate(template);
        var note = clone.AddBehaviour<Note>();
        note.Text = "mine";
        SceneObject.Retire(clone);

        Assert.True(SceneObject.Renew(clone, template, null));
        Assert.Same(note, clone.GetBehaviour<Note>());
        Assert.Equal("mine", note.Text);
        // One wake from AddBehaviour and one from Renew. The count runs on from the first life, as
        // the text does, since the template has no Note to reset it from.
        Assert.Equal(2, note.Wakes);
        Assert.Contains(clone, Runtime.Current.Roots);
    }

    [Theory]
    [InlineData("child added")]
    [InlineData("behaviour removed")]
    [InlineData("not retired")]
    public void ACloneThatCannotBeRenewedIsLeftAsItIs(string change)
    {
        var template = Template();
        var clone = SceneObject.Instantiate(template);
        clone.GetBehaviour<Part>()!.Use();
        if (change == "child added") new SceneObject("Extra").Transform.SetParent(clone.Transform, false);
        // Destroy waits for the end of the frame, so the step below is needed before the collider
        // is really missing from the clone.
        if (change == "behaviour removed") SceneObject.Destroy(clone.Transform.GetChild(0).SceneObject.GetBehaviour<SphereCollider>());
        GameLoop.Step(1 / 60f);
        if (change != "not retired") SceneObject.Retire(clone);

        Assert.False(SceneObject.Renew(clone, template, null));
        Assert.Equal(change != "not retired", clone.IsRetired);
        // Still the value set by Use. A refusal that came after copying had begun would show the
        // template's 3 here.
        Assert.Equal(99, clone.GetBehaviour<Part>()!.Count);
    }
}
