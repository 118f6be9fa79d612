/*
 * Compares two worlds built from the same seed: one runs PlainConversion and PlainMirror, the
 * other ConvertFromPolarToWorldSystem and UpdateTowerCoordinates, with Churn between the two in
 * both. Every tick writes to both sides, steps the clock once, runs both schedules and compares
 * entities, components and scene objects. Each Side draws from its own Random, so the comparison
 * holds only while both make the same draws in the same order. Many draws depend on which
 * components an entity has, so a difference in state soon spreads to later writes.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests;

/// <summary>
/// The conversion to world positions and the scene mirroring pass over entities nothing touched. Fed the same
/// random writes, a world running them must end every pass bit for bit where a world running the plain
/// conversion (every entity, every pass) ends.
/// </summary>
public sealed class MotionSkipTests
{
    public MotionSkipTests() => Runtime.Reset();

    /// <summary>
    /// The reference for positions: it recomputes each matching entity on every pass and remembers
    /// nothing between passes except the smoothed radius.
    /// </summary>
    private sealed class PlainConversion : IEcsRunSystem
    {
        /// <summary>
        /// Nothing in this class assigns the two fields, so they must be filled in before Run is
        /// first called.
        /// </summary>
        private EcsWorld _world = null!;
        private EcsFilter<TowerCoordinates, Position, Rotation, TowerId> _filter = null!;

        public void Run()
        {
            foreach (var i in _filter)
            {
                var e = _filter.GetEntity(i);
                var c = _filter.Get1(i);
                // A missing RadiusOffset counts as 0, so adding or removing that component changes
                // the result just as a write to its value does.
                float r = (_world.Get<RadiusOffset>(e)?.Value ?? 0f) + TowerUtility.GetRadius(_world, _filter.Get4(i).value, c.Floor, false);
                var smoothed = _world.Get<Radius>(e);
                if (smoothed != null)
                {
                    // Velocity starts from zero on every pass, so Radius.value is the only
                    // smoothing state. It can keep moving for several passes after the last write,
                    // so an entity with a Radius is not settled merely because nobody wrote to it.
                    float velocity = 0f;
                    smoothed.value = Damp.SmoothDamp(smoothed.value, r, ref velocity, 0.05f);
                    r = smoothed.value;
                }
                _filter.Get2(i).Value = TowerUtility.GetPosition(c.Angle, c.Floor, 1f, r);
                // The two factors almost cancel, but rounding on the way to degrees and back can
                // change the last bits of the angle. Results are compared bit for bit, so dropping
                // the factors could make the worlds differ.
                _filter.Get3(i).Value = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Angle * MathUtil.Rad2Deg * MathUtil.Deg2Rad);
            }
        }
    }

    /// <summary>
    /// The reference for scene objects: it writes position and rotation on every pass, whatever the
    /// object held before.
    /// </summary>
    private sealed class PlainMirror : IEcsRunSystem
    {
        private EcsWorld _world = null!;
        private EcsFilter<TransformRef, Position, Rotation, TowerCoordinates> _filter = null!;

        public void Run()
        {
            foreach (var i in _filter)
            {
                var t = _filter.Get1(i).value;
                // A missing or destroyed transform costs the entity its TransformRef instead of
                // just being skipped. The test checks that both worlds drop it on the same tick.
                if (t == null || t.IsDestroyed)
                {
                    _world.Remove<TransformRef>(_filter.GetEntity(i));
                    continue;
                }
                t.LocalPosition = _filter.Get2(i).Value;
                t.LocalRotation = _filter.Get3(i).Value;
            }
        }
    }

    /// <summary>One side of the comparison: a world, its entities in making order and random writes from a seed.</summary>
    private sealed class Side : IDisposable
    {
        /// <summary>
        /// Six radii give floors 0 to 5, while Floor() yields values from -1 to 6, so lookups past
        /// both ends are covered too.
        /// </summary>
        public readonly TowerWorld Tw = new(1f, 2f, 2.5f, 3f, 3.5f, 4f);
        /// <summary>
        /// A second tower with only two radii, so moving an entity here changes its radius and puts
        /// most floors past the end of the list.
        /// </summary>
        public readonly EcsEntity OtherTower;
        public readonly List<EcsEntity> Entities = new();
        public readonly List<SceneObject> Objects = new();
        /// <summary>
        /// Shared by Make, Write and Churn. An extra draw in any of them shifts all that follow, on
        /// that side only.
        /// </summary>
        public readonly Random Rng;

        public Side(int seed, bool plain)
        {
            Rng = new Random(seed);
            var world = Tw.World;
            OtherTower = world.NewEntity();
            world.Add<Tower>(OtherTower).Radius.AddRange(new[] { 5f, 6f });
            world.Add<TowerId>(OtherTower).value = OtherTower;
            for (int i = 0; i < 40; i++) Make();
            // Churn stands between conversion and mirroring on both sides, so entities vanish and
            // appear at the same point of the pass.
            Tw.With(plain ? new PlainConversion() : new ConvertFromPolarToWorldSystem(), new Churn(this),
                plain ? new PlainMirror() : new UpdateTowerCoordinates());
        }

        private EcsWorld World => Tw.World;

        public void Make()
        {
            // The order of draws is part of the setup: angle, floor, then whether to add an offset
            // and a smoothed radius, each with a chance of one in three.
            var e = Tw.OnTower(Angle(), Floor());
            World.Add<Position>(e);
            World.Add<Rotation>(e);
            if (Rng.Next(3) == 0) World.Add<RadiusOffset>(e).Value = Rng.Next(3) * 0.5f;
            if (Rng.Next(3) == 0) World.Add<Radius>(e);
            var o = new SceneObject("mirrored");
            Objects.Add(o);
            World.Add<TransformRef>(e).value = o.Transform;
            Entities.Add(e);
        }

        /// <summary>
        /// From -4 up to 4 radians, slightly more than half a turn each way.
        /// </summary>
        private float Angle() => (float)(Rng.NextDouble() * 8 - 4);

        /// <summary>
        /// One draw in four is a whole floor from -1 to 6, which random fractions would hardly ever
        /// hit; the rest are fractions from -1 up to 6.
        /// </summary>
        private float Floor() => Rng.Next(4) == 0 ? Rng.Next(-1, 7) : (float)(Rng.NextDouble() * 7 - 1);

        private EcsEntity Pick() => Entities[Rng.Next(Entities.Count)];

        /// <summary>A few writes of the kinds the game's code makes, from outside the schedule.</summary>
        public void Write()
        {
            // Zero to three writes, so some ticks change nothing from outside and leave entities
            // that can be passed over.
            for (int n = Rng.Next(4); n > 0; n--)
            {
                var e = Pick();
                switch (Rng.Next(16))
                {
                    case 0: World.Get<TowerCoordinates>(e)!.Angle = Angle(); break;
                    case 1: World.Get<TowerCoordinates>(e)!.Floor = Floor(); break;
                    // With no RadiusOffset the right side is not evaluated, so no number is drawn.
                    // Both sides still agree as long as their components do.
                    case 2: World.Get<RadiusOffset>(e)?.Value = Rng.Next(4) * 0.25f; break;
                    case 3:
                        if (World.Has<RadiusOffset>(e)) World.Remove<RadiusOffset>(e);
                        else World.Add<RadiusOffset>(e).Value = 1f;
                        break;
                    case 4: World.Get<Radius>(e)?.value = (float)Rng.NextDouble() * 5; break;
                    case 5:
                        if (World.Has<Radius>(e)) World.Remove<Radius>(e);
                        else World.Add<Radius>(e).value = 0.5f;
                        break;
                    // Overwrites a result, not an input: the conversion must restore the position
                    // although angle, floor and radius are unchanged.
                    case 6: World.Get<Position>(e)!.Value = new Vector3(9, 9, 9); break;
                    // Without a Rotation the entity leaves both plain filters and keeps its last
                    // position until the component returns.
                    case 7:
                        if (World.Has<Rotation>(e)) World.Remove<Rotation>(e);
                        else World.Add<Rotation>(e);
                        break;
                    // This case and the next change only the scene object, so the mirroring must
                    // notice a transform that no longer matches its entity.
                    case 8: World.Get<TransformRef>(e)?.value?.LocalPosition = new Vector3(-1, 0, 0); break;
                    case 9: World.Get<TransformRef>(e)?.value?.LocalRotation = Quaternion.Identity; break;
                    case 10:
                        // Leaves a TransformRef to a destroyed object, also on any entity sharing
                        // it, for the mirroring to remove.
                        if (World.Get<TransformRef>(e)?.value is { } t) SceneObject.DestroyImmediate(t.SceneObject);
                        break;
                    case 11:
                    {
                        var o = new SceneObject("replacement");
                        Objects.Add(o);
                        // Ensure also serves entities that have already lost their TransformRef.
                        // The replaced object stays in Objects, so later stray writes to it would
                        // be caught.
                        World.Ensure<TransformRef>(e).value = o.Transform;
                        break;
                    }
                    case 12:
                        // Two entities mirrored onto one object: the later in the pass wins, in both worlds.
                        if (World.Get<TransformRef>(Pick())?.value is { } shared) World.Ensure<TransformRef>(e).value = shared;
                        break;
                    // Changes a radius of the shared tower, which moves every entity on that floor
                    // without touching any of their own components.
                    case 13: Tw.TowerRecord.Radius[Rng.Next(6)] = 1f + Rng.Next(8) * 0.5f; break;
                    case 14:
                        var tower = World.Get<TowerId>(e)!;
                        tower.value = tower.value == OtherTower ? Tw.Tower : OtherTower;
                        break;
                    // The replacement goes to the end of Entities, so the count stays at 40.
                    case 15: World.RemoveEntity(e); Entities.Remove(e); Make(); break;
                }
            }
        }

        public void Dispose() => Tw.Dispose();
    }

    /// <summary>Removes and makes entities between the conversion and the mirroring, as systems in a pass do.</summary>
    private sealed class Churn : IEcsRunSystem
    {
        private readonly Side _side;

        public Churn(Side side) => _side = side;

        public void Run()
        {
            // Runs on about one pass in three. The new entity missed this pass's conversion, so
            // the mirroring meets it with the Position it was created with.
            if (_side.Rng.Next(3) != 0) return;
            var e = _side.Entities[_side.Rng.Next(_side.Entities.Count)];
            _side.Tw.World.RemoveEntity(e);
            _side.Entities.Remove(e);
            _side.Make();
        }
    }

    /// <summary>
    /// Comparing bits tells 0 from -0 and lets a NaN equal itself, neither of which float equality
    /// does.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PassingOverUntouchedEntitiesEndsEveryPassWhereThePlainConversionDoes(int seed)
    {
        using var plain = new Side(seed, plain: true);
        using var skipping = new Side(seed, plain: false);
        // Covers a normal frame, a frame in which no time passes, a long one and a double one, 150
        // times each over the 600 ticks.
        var dts = new[] { 1 / 60f, 0f, 0.2f, 1 / 30f };
        for (int tick = 0; tick < 600; tick++)
        {
            plain.Write();
            skipping.Write();
            // One step serves both worlds, since the clock is static; stepping once per side would
            // give them different times.
            GameLoop.Step(dts[tick % dts.Length]);
            plain.Tw.RunSystems();
            skipping.Tw.RunSystems();

            // Must hold before the loop below, which uses the plain side's entity to look up
            // components in both worlds.
            Assert.Equal(plain.Entities, skipping.Entities);
            for (int i = 0; i < plain.Entities.Count; i++)
            {
                var e = plain.Entities[i];
                string where = $"tick {tick}, entity {e}";
                Assert.True(Bits(plain.Tw.World.Get<Position>(e)!.Value) == Bits(skipping.Tw.World.Get<Position>(e)!.Value), where);
                // A missing Rotation reads as all zeros, which no rotation made from an axis and
                // an angle can be.
                Assert.True(Bits(plain.Tw.World.Get<Rotation>(e)?.Value ?? default) == Bits(skipping.Tw.World.Get<Rotation>(e)?.Value ?? default), where);
                // If the plain side has a Radius, the other must have an equal one, as
                // Equals(null) is false. If it has none, the other must have none either.
                Assert.True(plain.Tw.World.Get<Radius>(e)?.value.Equals(skipping.Tw.World.Get<Radius>(e)?.value) ?? !skipping.Tw.World.Has<Radius>(e), where);
                Assert.True(plain.Tw.World.Has<TransformRef>(e) == skipping.Tw.World.Has<TransformRef>(e), where);
            }
            // Includes replaced and destroyed objects, so a write to one that is no longer
            // mirrored also shows.
            Assert.Equal(plain.Objects.Count, skipping.Objects.Count);
            for (int i = 0; i < plain.Objects.Count; i++)
            {
                var (p, s) = (plain.Objects[i].Transform, skipping.Objects[i].Transform);
                Assert.True(Bits(p.LocalPosition) == Bits(s.LocalPosition) && Bits(p.LocalRotation) == Bits(s.LocalRotation),
                    $"tick {tick}, object {i}");
            }
        }
    }
}
