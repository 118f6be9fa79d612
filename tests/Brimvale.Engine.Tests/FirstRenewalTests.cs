using Brimvale.Engine;
using Brimvale.Testing;

namespace Brimvale.Engine.Tests;

/// <summary>
/// What a renewal needs is made while building (its copiers, its copy map), so the first renewal of a tree costs no
/// more than the ones after it. The behaviour types here are used by no other test: nothing is made for them before.
/// </summary>
public class FirstRenewalTests
{
    public FirstRenewalTests() => Runtime.Reset();

    private sealed class Screen : Behaviour
    {
        public Row? First;
        public string Title = "built";
        public int Shown;
        public float Fade = 1;
    }

    private sealed class Row : Behaviour
    {
        public Screen? Owner;
        public Row? Next;
        public int Index;
        public bool Selected;
    }

    private sealed class Badge : Behaviour
    {
        public Row? Row;
        public double Glow = 0.5;
    }

    // A screen of many rows, so the copy map has thousands of entries (the game's two canvases make about 1 200).
    private static SceneObject BuildScreen(string name, int rows)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var screen = root.AddBehaviour<Screen>();
        Row? last = null;
        for (int i = 0; i < rows; i++)
        {
            var o = new SceneObject("Row " + i);
            o.Transform.SetParent(root.Transform, false);
            var row = o.AddBehaviour<Row>();
            row.Owner = screen;
            row.Index = i;
            if (last != null) last.Next = row;
            else screen.First = row;
            last = row;
            var badge = new SceneObject("Badge");
            badge.Transform.SetParent(o.Transform, false);
            badge.AddBehaviour<Badge>().Row = row;
        }
        return root;
    }

    private static long RetireAndRenew(SceneSnapshot snapshot, SceneObject[] roots)
    {
        foreach (var r in roots) r.SetActive(true);
        foreach (var r in roots) SceneObject.Retire(r);
        var meter = AllocationMeter.Start();
        Assert.True(snapshot.Renew(roots, _ => null));
        return meter.Bytes(out _);
    }

    [Fact]
    public void TheFirstRenewalOfASnapshotCostsWhatTheNextOnesDo()
    {
        var roots = new[] { BuildScreen("Main", 400), BuildScreen("Overlay", 200) };
        var snapshot = SceneSnapshot.Take(roots);
        var renewals = Enumerable.Range(0, 3).Select(_ => RetireAndRenew(snapshot, roots)).ToArray();
        Assert.True(renewals[0] <= renewals[2] + AllocationMeter.AllocationBuffer,
            $"renewals allocated {string.Join(", ", renewals)} bytes");
        var screen = roots[0].GetBehaviour<Screen>()!;
        Assert.Same(roots[0].Transform.GetChild(0).SceneObject.GetBehaviour<Row>(), screen.First);
    }
}
