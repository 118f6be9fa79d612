/*
 * Checks how objects are handed from one scene to the next through Scenes.Carry. A BeforeUnload
 * callback calls Keep while the old scene still exists, the next scene's builder may call Take for
 * the type it wants, and what is left after the build goes to the drop action given to Keep. Load
 * drives the whole sequence, and the registered builders record what they saw in captured locals.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public class SceneCarryTests
{
    public SceneCarryTests() => Runtime.Reset();

    private sealed class Stock
    {
        public readonly List<string> Log = new();
    }

    private sealed class Marker : Behaviour
    {
        public int Disables;
        public int Destroys;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnDestroy() => Destroys++;
    }

    /// <summary>
    /// Requests the scene and runs one frame, so that the switch and the build are done when it
    /// returns.
    /// </summary>
    private static void Load(string name)
    {
        Runtime.Current.Scenes.LoadScene(name);
        GameLoop.Step(1 / 60f);
    }

    [Fact]
    public void AnObjectShelvedBeforeTheUnloadOutlivesTheOldSceneAndIsTakenByTheNextBuild()
    {
        var scenes = Runtime.Current.Scenes;
        SceneObject? built = null, taken = null;
        scenes.Register("a", () =>
        {
            // Null on the first load, as nothing has been kept yet; the second load finds the
            // object shelved by the first.
            taken = scenes.Carry.Take<SceneObject>();
            var root = new SceneObject("root");
            built = new SceneObject("kept");
            built.AddBehaviour<Marker>();
            built.Transform.SetParent(root.Transform, false);
            // The callback captures this build's own object, because the next build assigns a new
            // one to the shared variable.
            var keep = built;
            scenes.Carry.BeforeUnload(() =>
            {
                // Moved off the root first, or it would go down with the scene. Destroy is the
                // drop action, used if the next build does not take it.
                keep.Transform.SetParent(scenes.Carry.Shelf, false);
                scenes.Carry.Keep(keep, SceneObject.Destroy);
            });
        });
        Load("a");
        var first = built!;
        Assert.Null(taken);

        Load("a");
        Assert.Same(first, taken);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveInHierarchy);
        var marker = first.GetBehaviour<Marker>()!;
        // Shelving disabled it once, and nothing destroyed it.
        Assert.Equal((1, 0), (marker.Disables, marker.Destroys));
        // The root it was under went with the old scene.
        Assert.DoesNotContain(Runtime.Current.Roots, r => r.Name == "root" && r.Transform.ChildCount > 0 && r.Transform.GetChild(0).SceneObject == first);
    }

    [Fact]
    public void WhatTheNextSceneDoesNotTakeIsDroppedOnceItIsBuilt()
    {
        var scenes = Runtime.Current.Scenes;
        var stock = new Stock();
        var dropped = new List<Stock>();
        bool heldDuringBuild = false;
        scenes.Register("keeper", () => scenes.Carry.BeforeUnload(() => scenes.Carry.Keep(stock, dropped.Add)));
        scenes.Register("other", () => heldDuringBuild = scenes.Carry.Holds<Stock>());
        Load("keeper");
        Load("other");
        Assert.True(heldDuringBuild);
        // Held throughout the build and dropped after it, so a builder can take an item at any
        // point of its work.
        Assert.Equal(new[] { stock }, dropped);
        Assert.False(scenes.Carry.Holds<Stock>());

        // A second item of the same type replaces the first, which is dropped at once.
        var second = new Stock();
        scenes.Carry.Keep(stock, dropped.Add);
        scenes.Carry.Keep(second, dropped.Add);
        Assert.Equal(new[] { stock, stock }, dropped);
        Assert.Same(second, scenes.Carry.Take<Stock>());
        // Take hands the item over and empties the slot, so it can't be taken twice.
        Assert.Null(scenes.Carry.Take<Stock>());
    }

    [Fact]
    public void UnloadCallbacksRunOnceAndAFailingOneDoesNotStopTheOthers()
    {
        var scenes = Runtime.Current.Scenes;
        var calls = new List<string>();
        scenes.Register("a", () => { });
        // Registered ahead of the others, so its exception would keep them from running if it were
        // not caught.
        scenes.Carry.BeforeUnload(() => throw new InvalidOperationException("broken"));
        scenes.Carry.BeforeUnload(() =>
        {
            calls.Add("first");
            // Asked for during an unload: waits for the next one.
            scenes.Carry.BeforeUnload(() => calls.Add("next"));
        });
        Load("a");
        Assert.Equal(new[] { "first" }, calls);
        Load("a");
        Assert.Equal(new[] { "first", "next" }, calls);
        // A third load adds nothing, since both callbacks have been used up.
        Load("a");
        Assert.Equal(new[] { "first", "next" }, calls);
    }

    [Fact]
    public void AFreshRuntimeCarriesNothing()
    {
        Runtime.Current.Scenes.Carry.Keep(new Stock());
        Runtime.Reset();
        Assert.False(Runtime.Current.Scenes.Carry.Holds<Stock>());
    }
}
