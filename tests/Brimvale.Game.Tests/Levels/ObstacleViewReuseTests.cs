/*
 * Plays the same seeded run twice, once with the ended scene's pools kept and once with them
 * disposed just before the restart, and compares the views of the two rebuilt towers as text.
 * PlayAndRestart drives the run and returns a Session; ViewsOf and FloorsOf gather the views in a
 * repeatable order, and Describe writes a view and its whole child tree. The scene objects noted
 * before the restart show which views came back, so the test can't pass merely because nothing was
 * reused.
 */
using System.Globalization;
using System.Text;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

/// <summary>A reload takes the last scene's obstacle and floor views from the carried pools; they must come out as new ones would.</summary>
public sealed class ObstacleViewReuseTests
{
    /// <summary>
    /// Views holds one text per view, obstacles first and floors after them. Reused counts those
    /// whose scene object was already there before the restart, out of Count.
    /// </summary>
    private sealed record Session(List<string> Views, int Reused, int Count);

    private static Session PlayAndRestart(bool keepViews)
    {
        using var run = new GameRun(seed: 7, level: 11);
        run.StartRun();
        // Climb for a while: gems are picked up (given back to the pool mid-run), blocks switch and slide.
        run.Held = true;
        run.Seconds(1.5f);
        run.Held = false;
        run.Seconds(0.5f);
        // Must be taken before the pools are disposed and the scene restarts, as it is the only
        // record of the old objects. A view already back in a pool at this moment is not in it and
        // would count as new on its return.
        var before = new HashSet<SceneObject>(ViewsOf(run).Select(v => v.SceneObject).Concat(FloorsOf(run).Select(f => f.SceneObject)));
        if (!keepViews)
        {
            // Disposed pools keep nothing: the next scene clones its views anew.
            var systems = run.Startup.Systems!.Systems;
            systems.OfType<SpawnObstacleSystem>().Single().Views.Dispose();
            systems.OfType<CreateLevelSystem>().Single().FloorViews.Dispose();
        }

        run.RestartFromPause();
        run.UntilTitle();

        // Both sessions must list views in the same order, because the texts are compared index by
        // index. The cast gives the two lists a common element type.
        var views = ViewsOf(run).Cast<Behaviour>().Concat(FloorsOf(run)).ToList();
        return new Session(views.Select(Describe).ToList(), views.Count(v => before.Contains(v.SceneObject)), views.Count);
    }

    private static List<FloorView> FloorsOf(GameRun run)
    {
        // Looks at the tower's direct children alone and passes over those without a FloorView,
        // such as obstacle views, which hang on the same transform.
        var tower = run.Tower.value!.Transform;
        var floors = new List<FloorView>();
        for (int i = 0; i < tower.ChildCount; i++)
            if (tower.GetChild(i).SceneObject.GetBehaviour<FloorView>() is { } f) floors.Add(f);
        return floors;
    }

    private static List<ObstacleView> ViewsOf(GameRun run)
    {
        var world = run.World;
        var list = new List<(int, ObstacleView)>();
        // Records without a view are left out. The entity index is kept for sorting, so the result
        // does not hang on the visiting order.
        world.VisitRecords((entity, record) =>
        {
            if (record is ObstacleViewRef { view: { } view }) list.Add((entity.Index, view));
        });
        return list.OrderBy(p => p.Item1).Select(p => p.Item2).ToList();
    }

    private static string Describe(Behaviour view)
    {
        var sb = new StringBuilder();
        // Floors have no entity to print and get -1. The world position is written here because
        // the tree below holds local values.
        sb.Append(view is ObstacleView o ? o.Entity.Index : -1).Append(' ').Append(F(view.Transform.Position)).Append('\n');
        Describe(view.SceneObject, sb, 0);
        return sb.ToString();
    }

    private static void Describe(SceneObject o, StringBuilder sb, int depth)
    {
        var t = o.Transform;
        sb.Append(' ', depth * 2).Append(o.Name).Append(o.ActiveSelf ? " on " : " off ").Append(o.Layer)
            .Append(' ').Append(F(t.LocalPosition)).Append(' ').Append(F(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W))
            .Append(' ').Append(F(t.LocalScale)).Append('\n');
        foreach (var b in o.Behaviours)
        {
            sb.Append(' ', depth * 2 + 1).Append(b.GetType().Name).Append(b.Enabled ? " on" : " off");
            switch (b)
            {
                case MeshRenderer r:
                    // A missing override table and an empty one both read as 0, so they count as
                    // equal.
                    sb.Append(' ').Append(r.SharedMaterial?.Name).Append(' ').Append(r.SharedMaterial?.Color.ToString())
                        .Append(" overrides ").Append(r.Overrides?.Count ?? 0);
                    break;
                case MeshFilter f:
                    sb.Append(" mesh ").Append(f.SharedMesh?.Name).Append(' ').Append(f.SharedMesh?.VertexCount);
                    // The first and last vertex, with the count above, stand for the mesh; an
                    // empty mesh has neither to index.
                    if (f.SharedMesh is { VertexCount: > 0 } m) sb.Append(' ').Append(F(m.Vertices[0])).Append(' ').Append(F(m.Vertices[^1]));
                    break;
                case SphereCollider s:
                    sb.Append(' ').Append(F(s.Center)).Append(' ').Append(F(s.Radius)).Append(' ').Append(s.IsTrigger).Append(' ').Append(s.CheckContacts);
                    break;
                case BoxCollider box:
                    sb.Append(' ').Append(F(box.Center)).Append(' ').Append(F(box.Size)).Append(' ').Append(box.IsTrigger);
                    break;
                case ObstacleView v:
                    sb.Append(" entity ").Append(v.Entity.Index);
                    break;
            }
            sb.Append('\n');
        }
        for (int i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i).SceneObject, sb, depth + 1);
    }

    private static string F(System.Numerics.Vector3 v) => F(v.X, v.Y, v.Z);
    /// <summary>
    /// "R" keeps enough digits to tell any two different floats apart, and the invariant culture
    /// keeps decimal commas from mixing with the separator.
    /// </summary>
    private static string F(params float[] values) => string.Join(",", values.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));

    [Fact]
    public void ViewsRenewedAfterAReloadAreTheSameAsNewOnes()
    {
        var kept = PlayAndRestart(keepViews: true);
        var fresh = PlayAndRestart(keepViews: false);

        Assert.True(fresh.Count > 20, $"{fresh.Count} views on the tower");
        // Shows that disposing the pools really gave a baseline of new objects.
        Assert.Equal(0, fresh.Reused);
        // Most views of the new tower are the old tower's objects again.
        Assert.True(kept.Reused > kept.Count / 2, $"{kept.Reused} of {kept.Count} views reused");
        // Checked first, since the loop below would not notice extra kept views.
        Assert.Equal(fresh.Views.Count, kept.Views.Count);
        for (int i = 0; i < fresh.Views.Count; i++) Assert.Equal(fresh.Views[i], kept.Views[i]);
    }
}
