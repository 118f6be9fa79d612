/*
 * Checks that a snapshot taken of inactive object trees can bring the same trees, once retired,
 * back to their captured state with a new outside service in place of the old one. Build makes two
 * panels that refer to each other and to a service. The tests take the snapshot, use and retire
 * the trees, then call Renew with a function that maps each old external reference to its
 * replacement. The order matters: the snapshot comes before activation, and retiring comes before
 * renewal. The last test measures what a renewal allocates.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public class SceneSnapshotTests
{
    public SceneSnapshotTests() => Runtime.Reset();

    private sealed class Service : Behaviour { }

    private sealed class Panel : Behaviour
    {
        public readonly List<string> Log = new();
        public Service? Service;
        public Panel? Other;
        public string Text = "built";
        public Action? Factory;
        public int Made;
        protected internal override void Awake() => Log.Add("Awake");
        protected internal override void OnDestroy() => Log.Add("OnDestroy");
    }

    // Two roots that refer to each other and to a service of the scene, like the screens and their sound.
    private static (SceneObject A, SceneObject B, Panel PanelA, Panel PanelB) Build(Service service)
    {
        var a = new SceneObject("A");
        // Both roots are inactive before a behaviour is added, so that the snapshot can capture
        // panels that have not been activated yet.
        a.SetActive(false);
        var b = new SceneObject("B");
        b.SetActive(false);
        var pa = a.AddBehaviour<Panel>();
        var pb = b.AddBehaviour<Panel>();
        pa.Service = service;
        pa.Other = pb;
        pb.Other = pa;
        // Made on demand, under the panel's own object: captures only the trees' objects.
        pa.Factory = () => { new SceneObject("Lazy").Transform.SetParent(a.Transform, false); pa.Made++; };
        return (a, b, pa, pb);
    }

    [Fact]
    public void RenewedTreesGetTheirSnapshotStateAndTheNewScenesServiceAndLoseWhatWasAddedSince()
    {
        var oldService = new SceneObject("Sound").AddBehaviour<Service>();
        var (a, b, pa, pb) = Build(oldService);
        var snapshot = SceneSnapshot.Take(a, b);
        Assert.Null(snapshot.Blocker);
        // Only the service counts as external: the panels also refer to each other, but both of
        // their roots were given to Take.
        Assert.Equal(new object[] { oldService }, snapshot.Externals);
        a.SetActive(true);
        b.SetActive(true);

        pa.Text = "used";
        pa.Factory!();
        pb.Other = null;
        Assert.Equal(1, a.Transform.ChildCount);
        var lazy = a.Transform.GetChild(0).SceneObject;
        SceneObject.Retire(a);
        SceneObject.Retire(b);
        SceneObject.DestroyImmediate(oldService.SceneObject);
        var newService = new SceneObject("Sound").AddBehaviour<Service>();

        // A null from the mapping makes Renew return false and leaves the trees retired, so the
        // next call can still succeed.
        Assert.False(snapshot.Renew(new[] { a, b }, _ => null), "a service with no stand-in");
        Assert.True(a.IsRetired);
        Assert.True(snapshot.Renew(new[] { a, b }, old => old == oldService ? newService : null));

        Assert.True(lazy.IsDestroyed, "made after the snapshot: gone");
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.Equal(("built", 0), (pa.Text, pa.Made));
        Assert.Same(newService, pa.Service);
        Assert.Same(pb, pa.Other);
        Assert.Same(pa, pb.Other);
        Assert.False(a.ActiveSelf, "as inactive as when the snapshot was taken");
        a.SetActive(true);
        // One entry, though the tree was activated twice: the list is back to its captured
        // contents, and Awake ran again after the renewal.
        Assert.Equal(new[] { "Awake" }, pa.Log);
        // The factory kept from the build still makes its object on the renewed tree.
        pa.Factory!();
        Assert.Equal(1, a.Transform.ChildCount);
        // The snapshot now speaks of the new service only.
        Assert.Equal(new object[] { newService }, snapshot.Externals);
    }

    [Fact]
    public void ADelegateCapturingSomethingOutsideTheTreesBlocksRenewal()
    {
        var service = new SceneObject("Sound").AddBehaviour<Service>();
        var (a, b, pa, _) = Build(service);
        // This closure holds the service, which lies outside both roots, whereas the one from
        // Build reaches only the panel and its own object.
        pa.Factory = () => service.Enabled = false;
        var snapshot = SceneSnapshot.Take(a, b);
        Assert.Equal("Panel.Factory", snapshot.Blocker);
        SceneObject.Retire(a);
        SceneObject.Retire(b);
        // The mapping offers an answer for everything, yet the blocker alone is enough to refuse.
        Assert.False(snapshot.Renew(new[] { a, b }, o => o));
    }

    // A label's characters, kept through renewals as the screens keep them.
    private sealed class Listing : Behaviour
    {
        [KeptOnRenewal] public List<char> Characters = new();
        public Service? Service;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4000)]
    public void RenewingWithANewServiceReadsNoListOfValues(int characters)
    {
        var service = new SceneObject("Sound").AddBehaviour<Service>();
        var root = new SceneObject("Screen");
        root.SetActive(false);
        var listing = root.AddBehaviour<Listing>();
        listing.Characters.AddRange(Enumerable.Repeat('x', characters));
        listing.Service = service;
        var snapshot = SceneSnapshot.Take(root);
        long Renew()
        {
            // A new scene: the old service is gone and the screen renews with the new one.
            SceneObject.Retire(root);
            // The mapping must compare with the old service, and the shared variable is about to
            // be overwritten with the new one.
            var last = service;
            SceneObject.DestroyImmediate(last.SceneObject);
            var next = new SceneObject("Sound").AddBehaviour<Service>();
            service = next;
            return AllocationMeter.Measure(() => Assert.True(snapshot.Renew(new[] { root }, old => old == last ? next : null)));
        }

        // Three renewals go first with their results dropped, so that one-time costs do not count
        // in the fourth.
        for (int i = 0; i < 3; i++) Renew();
        long bytes = Renew();

        Assert.Same(service, listing.Service);
        Assert.Equal(characters, listing.Characters.Count);
        // Reading 4 000 characters through a plain list boxes each one (about 190 KB).
        Assert.True(bytes <= 2048, $"a renewal allocated {bytes} B with {characters} characters kept");
    }
}
