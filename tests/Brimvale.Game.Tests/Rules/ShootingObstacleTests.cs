/*
 * Fires a turret through the real order of systems and checks its volleys, the flight of its
 * bullets and their return to the pool. Rig builds a turret on a four-floor tower and lets
 * ShootingProperty set up the shooter entity. Tick then passes time, and the shooter fires once
 * its PassedTime exceeds Interval. A waiting bullet carries ActivateWithDelay and a flying one
 * carries Kill, so the tests find bullets by these components through With. When its life ends, a
 * bullet's entity dies, but its scene object goes back to the pool for a later volley.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Rules;

public sealed class ShootingObstacleTests
{
    public ShootingObstacleTests() => Runtime.Reset();

    private sealed class Rig : IDisposable
    {
        public readonly TowerWorld Tw = new(3, 3, 3, 3);
        public readonly SceneObject TowerView = new("Tower");
        public readonly ShootingObstacleView View;
        public readonly EcsEntity Shooter;
        public readonly Material BulletMaterial = new("bullets");
        public readonly ShootingObstacleSystem Shooting = new();
        public ObjectPool Pool => Shooting.Bullets;

        /// <summary>
        /// The turret comes from the level templates, but its muzzles are replaced by as many new
        /// ones as asked for, so the number of bullets in a volley is known.
        /// </summary>
        public Rig(int muzzles, ShootingProperty property)
        {
            var templates = new TemplateRegistry();
            LevelTemplates.Register(templates);
            View = SceneObject.Instantiate(templates.Get<ShootingObstacleView>(LevelTemplates.Turret), TowerView.Transform);
            var directions = new Transform[muzzles];
            for (int i = 0; i < muzzles; i++) directions[i] = new SceneObject("muzzle").Transform;
            View.ShootingDirection = directions;
            View.BulletMaterial = BulletMaterial;
            Tw.World.Add<TransformRef>(Tw.Tower).value = TowerView.Transform;

            Shooter = Tw.OnTower(0.5f, 1.5f);
            Tw.World.Add<ObstacleViewRef>(Shooter).view = View;
            var world = Tw.World;
            var shooter = Shooter;
            property.InitializeEntity(ref world, ref shooter);
            // The shooting part of the schedule, in its order.
            Tw.With(new RotationSystem(), new VerticalMoveSystem(), new ConvertFromPolarToWorldSystem(), new UpdateTowerCoordinates(),
                new TimerSystem(), Shooting, new DelaySystem(), new LifetimeCheckSystem(), new ActivateAfterDelaySystem());
        }

        /// <summary>
        /// Copies the matching entities into a list, so the result stays as it was when later ticks
        /// add or remove the component.
        /// </summary>
        public List<EcsEntity> With<T>() where T : class, new()
        {
            var list = new List<EcsEntity>();
            var filter = Tw.World.GetFilter<EcsFilter<T>>();
            foreach (var i in filter) list.Add(filter.GetEntity(i));
            return list;
        }

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void PropertyMakesTheObstacleAShooter()
    {
        using var rig = new Rig(1, new ShootingProperty { Interval = 2, BulletAngularSpeed = -3, BulletVerticalSpeed = 0.5f, LifeTime = 4, ShootAmount = 2, SmallInterval = 0.2f, StartTime = 0.7f });
        var s = rig.Tw.World.Get<ShootingObstacle>(rig.Shooter)!;
        Assert.Equal((2f, -3f, 0.5f, 4f, 2, 0.2f), (s.Interval, s.BulletAngularSpeed, s.BulletVerticalSpeed, s.LifeTime, s.ShootAmount, s.SmallInterval));
        // StartTime becomes the time already passed, so with an interval of 2 this shooter fires
        // after a little more than 1.3 s.
        Assert.Equal(0.7f, rig.Tw.World.Get<PassedTime>(rig.Shooter)!.value);
    }

    [Fact]
    public void VolleyHoldsAmountBulletsPerMuzzleSpacedBySmallInterval()
    {
        // Starts at the full interval, so the tick of 0.05 s sets off a volley and 0.05 s is
        // carried over. Two muzzles with three bullets each, at delays 0, 0.25 and 0.5, make six:
        // two flying and four waiting.
        using var rig = new Rig(2, new ShootingProperty { Interval = 1, ShootAmount = 3, SmallInterval = 0.25f, LifeTime = 5, StartTime = 1 });
        rig.Tw.Tick(0.05f);
        var bullets = rig.With<ActivateWithDelay>();
        Assert.Equal(4, bullets.Count); // the two at delay 0 were shown in the same pass
        // the delay system has already taken this frame's 0.05 s off
        var delays = bullets.Select(b => MathF.Round(rig.Tw.World.Get<Delay>(b)!.value + 0.05f, 4)).OrderBy(d => d).ToArray();
        Assert.Equal(new[] { 0.25f, 0.25f, 0.5f, 0.5f }, delays);
        Assert.All(bullets, b => Assert.Equal(0.5f, rig.Tw.Coordinates(b).Angle));
        Assert.Equal(0.05f, rig.Tw.World.Get<PassedTime>(rig.Shooter)!.value, 4);
        Assert.Equal(2, rig.With<Kill>().Count);
    }

    [Fact]
    public void NoVolleyUntilTheIntervalHasPassed()
    {
        using var rig = new Rig(1, new ShootingProperty { Interval = 1, StartTime = 0.9f });
        rig.Tw.Tick(0.1f); // exactly the interval: not yet
        Assert.Empty(rig.With<ActivateWithDelay>());
        Assert.Empty(rig.With<Kill>());
    }

    [Fact]
    public void ShownBulletFliesAlongTheTowerAndKillsUntilItsLifeEnds()
    {
        // Fires on the first tick and keeps about 0.6 s, so no second volley comes within the 1.2
        // s that the test runs.
        using var rig = new Rig(1, new ShootingProperty { Interval = 10, BulletAngularSpeed = -3, BulletVerticalSpeed = 0, LifeTime = 1, StartTime = 10.5f });
        rig.Tw.Tick(0.1f);
        var flight = Assert.Single(rig.With<Kill>());
        // The free objects plus the one in flight: the count the pool must show again once the
        // bullet is back.
        int made = rig.Pool.FreeCount + 1;
        var transform = rig.Tw.World.Get<TransformRef>(flight)!.value!;
        var bullet = transform.SceneObject;
        Assert.True(bullet.ActiveSelf);
        Assert.Same(rig.TowerView.Transform, transform.Parent);
        Assert.Same(rig.BulletMaterial, bullet.GetBehaviour<BulletView>()!.MeshRenderer!.SharedMaterial);
        Assert.Equal(flight, bullet.GetBehaviourInParent<ObstacleView>()!.Entity);
        Assert.Equal(rig.Tw.Tower, rig.Tw.World.Get<TowerId>(flight)!.value);

        for (int i = 0; i < 5; i++) rig.Tw.Tick(0.1f);
        // −3 units per second on a radius of 3: −1 rad/s for 0.5 s
        Assert.Equal(0.5f - 0.5f, rig.Tw.Coordinates(flight).Angle, 3);
        Assert.Equal(1.5f, rig.Tw.Coordinates(flight).Floor);
        var p = transform.LocalPosition;
        Assert.Equal(3.4f, MathF.Sqrt(p.X * p.X + p.Z * p.Z), 1);

        // With the five ticks above, 1.1 s have passed since the tick that fired, more than the
        // life of 1 s.
        for (int i = 0; i < 6; i++) rig.Tw.Tick(0.1f);
        Assert.False(rig.Tw.World.IsAlive(flight));
        // Back in the pool: hidden and off the tower's list of children.
        Assert.False(bullet.ActiveInHierarchy);
        Assert.False(bullet.IsDestroyed);
        Assert.DoesNotContain(flight, rig.Tw.TowerRecord.Children);
        Assert.Equal(made, rig.Pool.FreeCount);
    }

    [Fact]
    public void SpentBulletsAreReusedByTheNextVolleyAndFlyAgain()
    {
        using var rig = new Rig(1, new ShootingProperty { Interval = 1, BulletAngularSpeed = -3, LifeTime = 0.55f, ShootAmount = 2, SmallInterval = 0.25f, StartTime = 1 });
        // First volley at 0.1 s; its bullets show at 0.1 and 0.35 s and are spent by 0.7 s.
        var first = FlyingObjects(rig, ticks: 8);
        Assert.Equal(2, first.Count);
        // Both bullets are spent by now, so this is the count with nothing in flight. The second
        // volley is spent by the end of its eight ticks too, so a higher count then would mean
        // that new objects were made.
        int free = rig.Pool.FreeCount;

        // The second volley (about 1.1 s) flies the same objects, shown, armed and on the tower again.
        var again = FlyingObjects(rig, ticks: 8);
        Assert.True(first.SetEquals(again), "the second volley reuses the first volley's bullets");
        Assert.All(first, o => Assert.False(o.IsDestroyed));
        Assert.Equal(free, rig.Pool.FreeCount);
    }

    /// <summary>
    /// Gathers the objects over several ticks, since the bullets of a volley show at different
    /// times; the set counts each object once. At every tick it also checks that a flying object is
    /// visible, hangs on the tower and has its BulletFlight pointing to the current entity, which a
    /// reused object could still have from its last flight.
    /// </summary>
    private static HashSet<SceneObject> FlyingObjects(Rig rig, int ticks)
    {
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < ticks; i++)
        {
            rig.Tw.Tick(0.1f);
            foreach (var e in rig.With<Kill>())
            {
                var o = rig.Tw.World.Get<TransformRef>(e)!.value!.SceneObject;
                Assert.True(o.ActiveInHierarchy);
                Assert.Same(rig.TowerView.Transform, o.Transform.Parent);
                Assert.Equal(e, o.GetBehaviour<BulletFlight>()!.Flight);
                seen.Add(o);
            }
        }
        return seen;
    }

    [Fact]
    public void BulletsThatWouldDieBeforeTheyShowAreNotMade()
    {
        // The delays would be 0, 0.5, 1 and 1.5. The last is past the life of 1.2 s, which counts
        // from the volley, so three bullets are made. StartTime already exceeds the interval, so a
        // run without any added time fires.
        using var rig = new Rig(1, new ShootingProperty { Interval = 1, ShootAmount = 4, SmallInterval = 0.5f, LifeTime = 1.2f, StartTime = 1.5f });
        rig.Tw.RunSystems();
        // A bullet is either waiting or flying, so the two counts together cover the volley
        // without counting one twice.
        Assert.Equal(3, rig.With<ActivateWithDelay>().Count + rig.With<Kill>().Count);
    }
}
