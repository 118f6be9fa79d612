/*
 * Checks when colliders report trigger entry, and that the quick bounding-sphere queries agree
 * with slower, direct answers. The event tests build objects with Make, move or alter them,
 * advance the world with GameLoop.Step and read what the Recorder behaviours collected. The tests
 * of reach queries and kept spheres call Physics.RefreshSpheres after their changes and then ask
 * about collider slots by index. The world is static state, so the constructor resets it before a
 * test builds anything.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Keeps the other collider of every entry raised on its object. It is a list and not a set, so
    /// a repeated entry for the same pair shows up as a higher count.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<Collider> Entered = new();
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so colliders left by
    /// one case can't touch those of the next.
    /// </summary>
    public PhysicsTests() => Runtime.Reset();

    /// <summary>
    /// The collider is added before the Recorder, and the two are separate behaviours, so a test
    /// can disable either one alone. With checks left false the collider doesn't look for contacts
    /// itself but can still be found by one that does.
    /// </summary>
    private static (SceneObject, T, Recorder) Make<T>(string name, Vector3 pos, bool checks = false) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddBehaviour<T>();
        c.CheckContacts = checks;
        return (o, c, o.AddBehaviour<Recorder>());
    }

    [Fact]
    public void EnterIsRaisedOncePerNewOverlapAndAgainAfterSeparating()
    {
        // Only the player checks for contacts, yet both recorders are expected to hear of the
        // overlap: one checking collider is enough for the pair.
        var (player, pc, pr) = Make<SphereCollider>("player", new Vector3(-5, 0, 0), checks: true);
        var (gem, gc, gr) = Make<SphereCollider>("gem", Vector3.Zero);
        GameLoop.Step(1 / 60f);
        Assert.Empty(pr.Entered);

        player.Transform.Position = new Vector3(0.5f, 0, 0);
        // The overlap lasts five steps but must give one entry, because only the change from apart
        // to touching counts.
        for (int i = 0; i < 5; i++) GameLoop.Step(1 / 60f);
        Assert.Equal(new Collider[] { gc }, pr.Entered);
        Assert.Equal(new Collider[] { pc }, gr.Entered);

        // The step taken while apart is what ends the contact. Without it the move out and back
        // would look like one unbroken overlap and the counts would stay at 1.
        player.Transform.Position = new Vector3(5, 0, 0);
        GameLoop.Step(1 / 60f);
        player.Transform.Position = Vector3.Zero;
        GameLoop.Step(1 / 60f);
        Assert.Equal(2, pr.Entered.Count);
        Assert.Equal(2, gr.Entered.Count);
    }

    [Fact]
    public void PairsWithoutACheckingColliderAreNeverTested()
    {
        // The two share a centre, so they surely overlap; the lists stay empty because neither
        // collider has CheckContacts set.
        var (_, _, a) = Make<SphereCollider>("a", Vector3.Zero);
        var (_, _, b) = Make<BoxCollider>("b", Vector3.Zero);
        GameLoop.Step(1 / 60f);
        Assert.Empty(a.Entered);
        Assert.Empty(b.Entered);
    }

    [Fact]
    public void DisabledColliderInactiveObjectAndDisabledBehaviourAreSkipped()
    {
        var (_, _, pr) = Make<SphereCollider>("player", Vector3.Zero, checks: true);
        var (_, off, _) = Make<SphereCollider>("off", Vector3.Zero);
        off.Enabled = false;
        var (hidden, _, _) = Make<SphereCollider>("hidden", Vector3.Zero);
        hidden.SetActive(false);
        var (_, _, deaf) = Make<SphereCollider>("deaf", Vector3.Zero);
        // This turns off the Recorder, not the collider, so the player still meets "deaf" while
        // "deaf" itself hears nothing.
        deaf.Enabled = false;
        GameLoop.Step(1 / 60f);
        Assert.Single(pr.Entered); // only "deaf": its collider is on, its listener is not
        Assert.Empty(deaf.Entered);

        // Enabling a collider that already lies inside another counts as a new overlap. The
        // player's contact with "deaf" has not ended and isn't raised again, so the total goes
        // from 1 to 2.
        off.Enabled = true;
        GameLoop.Step(1 / 60f);
        Assert.Equal(2, pr.Entered.Count);
    }

    /// <summary>
    /// Columns are the case name, sphere position, sphere scale and expected contact. The turned
    /// box reaches 0.5 along X and Y and 2 along Z, and the sphere's radius is 0.5. At z = 2.2 the
    /// gap is 0.2, a hit; at x = 2.2 it is 1.7, a miss. Off the corner the gap is 0.35 on each
    /// axis, about 0.61 in all, a miss. The last gap is 0.9, reached only because scale 2 makes the
    /// radius 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> SphereBoxCases => new()
    {
        // Box 4 x 1 x 1 turned 90° about Y: it extends along Z, not X.
        { "on the long axis", new Vector3(0, 0, 2.2f), Vector3.Zero, true },
        { "where the unturned box would be", new Vector3(2.2f, 0, 0), Vector3.Zero, false },
        { "near a face", new Vector3(0.9f, 0, 0), Vector3.Zero, true },
        { "off a corner, inside the bounding sphere", new Vector3(0.85f, 0.85f, 2.35f), Vector3.Zero, false },
        { "scaled sphere reaches", new Vector3(1.4f, 0, 0), new Vector3(2, 1, 1), true },
    };

    [Theory]
    [MemberData(nameof(SphereBoxCases))]
    public void SphereAgainstOrientedBoxIsExact(string name, Vector3 spherePos, Vector3 sphereScale, bool expected)
    {
        var (s, sc, _) = Make<SphereCollider>("s", spherePos, checks: true);
        sc.Radius = 0.5f;
        // A zero scale in the table means that the object keeps its default scale.
        if (sphereScale != Vector3.Zero) s.Transform.LocalScale = sphereScale;
        var (box, bc, br) = Make<BoxCollider>("box", Vector3.Zero);
        bc.Size = new Vector3(4, 1, 1);
        box.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        GameLoop.Step(1 / 60f);
        // Reads the box's recorder although the sphere does the checking, so a hit must also be
        // reported to the passive side.
        Assert.True(expected == (br.Entered.Count == 1), name);
    }

    [Fact]
    public void BoxesThatOnlyShareABoundingSphereDoNotTouch()
    {
        var (a, ac, ar) = Make<BoxCollider>("a", Vector3.Zero, checks: true);
        // Each box has a bounding sphere of radius about 5 and the centres are 1 apart, so the
        // spheres overlap deeply. The boxes themselves are 0.8 apart in Y (1 - 0.1 - 0.1), which
        // only the exact test can tell.
        ac.Size = new Vector3(10, 0.2f, 0.2f);
        var (b, bc, _) = Make<BoxCollider>("b", new Vector3(0, 1, 0));
        bc.Size = new Vector3(10, 0.2f, 0.2f);
        GameLoop.Step(1 / 60f);
        Assert.Empty(ar.Entered);
        // Tilted by 45 degrees about Z, the second box crosses the height of the first one unit to
        // the side of its centre, well within both half lengths of 5.
        b.Transform.Rotation = MathUtil.Euler(0, 0, 45);
        GameLoop.Step(1 / 60f);
        Assert.Single(ar.Entered);
    }

    [Fact]
    public void DestroyingInTheCallbackIsSafe()
    {
        var (_, _, pr) = Make<SphereCollider>("player", Vector3.Zero, checks: true);
        var gems = new List<SceneObject>();
        // The gems sit at x = 0, 0.1 and 0.2, so they all meet the player in the same step and ask
        // to be destroyed while that step is still raising entries.
        for (int i = 0; i < 3; i++)
        {
            var (g, _, _) = Make<SphereCollider>("gem" + i, new Vector3(0.1f * i, 0, 0));
            g.AddBehaviour<DestroyOnTouch>();
            gems.Add(g);
        }
        GameLoop.Step(1 / 60f);
        // A second step shows that the destroyed gems cause no further entries: the player's count
        // must be 3 after both steps.
        GameLoop.Step(1 / 60f);
        Assert.Equal(3, pr.Entered.Count);
        Assert.All(gems, g => Assert.True(g.IsDestroyed));
    }

    [Theory]
    [InlineData("parent moved")]
    [InlineData("radius grown")]
    [InlineData("box resized")]
    public void ContactFollowsChangesMadeSinceTheLastFrame(string change)
    {
        var (_, _, pr) = Make<SphereCollider>("player", Vector3.Zero, checks: true);
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(3, 0, 0);
        var gem = new SceneObject("gem");
        // With false the gem keeps its local position of zero and so lands on the holder at x = 3.
        // Had it kept its world position, it would sit on the player and the test would start with
        // a contact.
        gem.Transform.SetParent(holder.Transform, false);
        var sphere = gem.AddBehaviour<SphereCollider>();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 3, 0);
        var bc = box.AddBehaviour<BoxCollider>();
        // Steps without any change let values kept from earlier frames settle, so that a stale one
        // would be caught after the change below.
        for (int i = 0; i < 3; i++) GameLoop.Step(1 / 60f);
        Assert.Empty(pr.Entered);

        // Only the named thing changes; the gem's and the box's own transforms stay as they were.
        if (change == "parent moved") holder.Transform.Position = new Vector3(0.5f, 0, 0);
        else if (change == "radius grown") sphere.Radius = 2.6f;
        else bc.Size = new Vector3(1, 5.5f, 1);
        // One step must be enough. The grown sphere reaches from x = 3 to x = 0.4, and the resized
        // box, 2.75 high on each side of y = 3, comes down to y = 0.25; both then touch the player
        // at the origin.
        GameLoop.Step(1 / 60f);
        Assert.Single(pr.Entered);
    }

    [Fact]
    public void CheckingCanBeSwitchedOnAndOffWhileTheColliderIsLive()
    {
        var (player, pc, pr) = Make<SphereCollider>("player", Vector3.Zero);
        var (_, _, gr) = Make<SphereCollider>("gem", new Vector3(0.5f, 0, 0));
        GameLoop.Step(1 / 60f);
        Assert.Empty(pr.Entered);

        // The two already overlap when checking is switched on, and this counts as a new contact
        // on the next step.
        pc.CheckContacts = true;
        GameLoop.Step(1 / 60f);
        Assert.Single(pr.Entered);
        Assert.Single(gr.Entered);

        // With checking off, leaving and coming back raises nothing, so the count stays at 1.
        pc.CheckContacts = false;
        player.Transform.Position = new Vector3(5, 0, 0);
        GameLoop.Step(1 / 60f);
        player.Transform.Position = Vector3.Zero;
        GameLoop.Step(1 / 60f);
        Assert.Single(pr.Entered);

        // Off and on again while disabled: it checks once it is back.
        pc.Enabled = false;
        pc.CheckContacts = true;
        GameLoop.Step(1 / 60f);
        pc.Enabled = true;
        GameLoop.Step(1 / 60f);
        Assert.Equal(2, pr.Entered.Count);
    }

    // The quick reach test agrees with the exact one for colliders moved, resized or added since the last step.
    [Theory]
    [InlineData("moved near", true)]
    [InlineData("moved away", false)]
    [InlineData("grown", true)]
    [InlineData("added", true)]
    public void TheReachTestSeesChangesSinceTheLastStep(string change, bool reaches)
    {
        var (_, probe, _) = Make<SphereCollider>("probe", Vector3.Zero);
        // The "moved away" case has to start near the probe; the others start at x = 5, out of
        // reach.
        var (far, box, _) = Make<BoxCollider>("box", change == "moved away" ? new Vector3(1.2f, 0, 0) : new Vector3(5, 0, 0));
        GameLoop.Step(1 / 60f);
        Collider target = box;
        switch (change)
        {
            case "moved near": far.Transform.Position = new Vector3(1.2f, 0, 0); break;
            case "moved away": far.Transform.Position = new Vector3(9, 0, 0); break;
            // A box 10 wide centred on x = 5 has its near face at x = 0, right at the probe's
            // centre.
            case "grown": box.Size = new Vector3(10, 1, 1); break;
            // Here the target becomes a new sphere that no step has seen yet; the box stays at x =
            // 5 and plays no further part.
            case "added": target = Make<SphereCollider>("late", new Vector3(0.8f, 0, 0)).Item2; break;
        }
        // Stands in for a step: it brings the kept spheres up to date without raising events. The
        // slot is looked up afterwards, when the added collider has one too.
        Physics.RefreshSpheres();
        Physics.GetWorldSphere(probe, out var centre, out var radius);
        const float margin = 0.25f;
        int index = -1;
        for (int i = 0; i < Physics.ColliderCount; i++)
            if (Physics.GetCollider(i) == target) index = i;
        Assert.Equal(reaches, Physics.MayReach(index, centre, radius + margin));
        // Never out of reach where the exact test finds an overlap.
        if (Physics.Overlap(probe, target, margin)) Assert.True(Physics.MayReach(index, centre, radius + margin));
    }

    // Hundreds of colliders at many heights, a few of them unplaceable, some removed (which moves others to new slots).
    private static List<SphereCollider> Column(int seed)
    {
        // A fixed seed gives the same column on every run, so a failure can be repeated.
        var rng = new Random(seed);
        var colliders = new List<SphereCollider>();
        for (int i = 0; i < 300; i++)
        {
            // About one collider in ten gets a height of NaN and one in ten an infinite height;
            // the rest lie between -30 and 30. Such heights don't sort or compare like ordinary
            // ones, so a search by height has to cope with them.
            float y = rng.Next(10) switch
            {
                0 => float.NaN,
                1 => float.PositiveInfinity,
                _ => (float)(rng.NextDouble() * 60 - 30),
            };
            var (o, c, _) = Make<SphereCollider>($"c{i}", new Vector3((float)rng.NextDouble() * 4 - 2, y, (float)rng.NextDouble() * 4 - 2));
            // About one in twenty has radius 40, more than half the column's height of 60, so it
            // can be reached from far above or below its own centre.
            c.Radius = rng.Next(20) == 0 ? 40f : (float)rng.NextDouble() * 1.5f;
            colliders.Add(c);
        }
        // The step comes before the removals so that they act on colliders already taken in by the
        // physics.
        GameLoop.Step(1 / 60f);
        for (int i = 0; i < 40; i++)
        {
            int k = rng.Next(colliders.Count);
            SceneObject.DestroyImmediate(colliders[k].SceneObject);
            colliders.RemoveAt(k);
        }
        // Moves up to 30 of the 260 left, as the same one may be drawn twice. A NaN or infinite
        // height stays what it was.
        for (int i = 0; i < 30; i++) colliders[rng.Next(colliders.Count)].Transform.Position += new Vector3(0, 3, 0);
        Physics.RefreshSpheres();
        return colliders;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheNextReachableColliderIsTheOneATestOfEachInTurnFinds(int seed)
    {
        Column(seed);
        var rng = new Random(seed);
        for (int q = 0; q < 200; q++)
        {
            // The first query has a NaN height, so the search must agree with the one-by-one test
            // for an unplaceable centre too.
            var centre = new Vector3((float)rng.NextDouble() * 4 - 2, q == 0 ? float.NaN : (float)(rng.NextDouble() * 70 - 35), 0);
            float radius = (float)rng.NextDouble() * 3;
            var expected = new List<int>();
            for (int i = 0; i < Physics.ColliderCount; i++)
                if (Physics.MayReach(i, centre, radius)) expected.Add(i);
            var found = new List<int>();
            // NextMayReach gives the first slot at or after its start that may be reached, and
            // ColliderCount or more when none is left. Starting again at i + 1 avoids finding the
            // same slot twice.
            for (int i = Physics.NextMayReach(0, centre, radius); i < Physics.ColliderCount; i = Physics.NextMayReach(i + 1, centre, radius))
                found.Add(i);
            // Compares lists, so a skipped slot, a repeated one and a wrong order all fail.
            Assert.Equal(expected, found);
        }
    }

    [Fact]
    public void ACheckerAmongCollidersAtManyHeightsEntersExactlyTheOnesItOverlaps()
    {
        var colliders = Column(3);
        var (_, checker, recorder) = Make<SphereCollider>("checker", new Vector3(0, 4, 0), checks: true);
        checker.Radius = 2f;
        GameLoop.Step(1 / 60f);

        var expected = colliders.Where(c => Physics.Overlap(checker, c)).Cast<Collider>().ToHashSet();
        // Guards against a hollow pass: with no overlap at all, two empty sets would be equal.
        Assert.NotEmpty(expected);
        Assert.True(expected.SetEquals(recorder.Entered), $"{expected.Count} overlap, {recorder.Entered.Count} entered");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void KeptSpheresMatchTheCollidersAfterMovesRemovalsAndSecondColliders(int seed)
    {
        var rng = new Random(seed);
        var objects = new List<SceneObject>();
        var colliders = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("o" + i);
            // Objects come in families of eight: 0, 8, 16 and so on are roots, and the seven after
            // each are its children, so 13 hangs under 8. Moving, scaling or deactivating a root
            // therefore affects colliders on other objects.
            if (i % 8 != 0) o.Transform.SetParent(objects[i - i % 8].Transform, false);
            o.Transform.LocalPosition = new Vector3(i % 5, i, 0);
            objects.Add(o);
            colliders.Add(i % 3 == 0 ? o.AddBehaviour<BoxCollider>() : o.AddBehaviour<SphereCollider>());
            // Every fourth object carries a second collider, so one transform change must reach
            // two slots.
            if (i % 4 == 0) colliders.Add(o.AddBehaviour<SphereCollider>());
        }
        Physics.RefreshSpheres();
        for (int step = 0; step < 2000; step++)
        {
            // The object and the collider are drawn independently; an action uses one or the
            // other.
            var o = objects[rng.Next(objects.Count)];
            var c = colliders[rng.Next(colliders.Count)];
            switch (rng.Next(8))
            {
                case 0: o.Transform.LocalPosition += new Vector3(rng.Next(-2, 3), rng.Next(-2, 3), 0); break;
                case 1: o.Transform.LocalRotation = MathUtil.Euler(0, rng.Next(360), rng.Next(90)); break;
                case 2: o.Transform.LocalScale = new Vector3(rng.Next(1, 4), 1, rng.Next(1, 3)); break;
                case 3: c.Enabled = !c.Enabled; break;
                case 4: c.SceneObject.SetActive(!c.SceneObject.ActiveSelf); break;
                case 5:
                    if (c is SphereCollider sphere) sphere.Radius = rng.Next(1, 5) * 0.25f;
                    else ((BoxCollider)c).Center = new Vector3(0, rng.Next(3), 0);
                    break;
                case 6:
                    if (rng.Next(4) == 0) colliders.Add(o.AddBehaviour<SphereCollider>());
                    else if (rng.Next(3) == 0 && objects.Count < 80)
                    {
                        // A copy's colliders follow the copy, not the object they were copied from.
                        var copy = SceneObject.Instantiate(o);
                        copy.Transform.LocalPosition += new Vector3(0, rng.Next(1, 9), 1);
                        objects.Add(copy);
                        // Appends the colliders of the copy and its children to the list. The
                        // count below compares the list with all live colliders, so leaving these
                        // out would break it.
                        copy.GetBehavioursInChildren(colliders);
                    }
                    break;
                default:
                    // Refreshing at random moments varies how many changes pile up before a
                    // refresh has to take them in.
                    if (rng.Next(4) == 0) Physics.RefreshSpheres();
                    break;
            }
            if (step % 7 != 0) continue;
            Physics.RefreshSpheres();
            // Only enabled colliders on active objects hold a slot, so switching one off must free
            // its slot and switching it on must give it one.
            Assert.Equal(colliders.Count(x => x.IsActiveAndEnabled), Physics.ColliderCount);
            for (int i = 0; i < Physics.ColliderCount; i++)
            {
                var kept = Physics.KeptSphere(i);
                Physics.GetCollider(i).GetBoundingSphere(out var centre, out var radius);
                // The comparison is exact, with no tolerance: a kept sphere must equal what the
                // collider computes now, bit rounding included.
                Assert.True(kept == new Vector4(centre, radius), $"seed {seed}, step {step}, slot {i}: kept {kept}, now {centre} r {radius}");
            }
        }
    }

    private sealed class DestroyOnTouch : Behaviour
    {
        /// <summary>
        /// Destroys its own object and not the other, so the player lives on to meet the remaining
        /// gems.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => SceneObject.Destroy(SceneObject);
    }
}
