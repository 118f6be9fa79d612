using Brimvale.Ecs;

namespace Brimvale;

/// <summary>Touching the obstacle ends the run unless the character is invulnerable.</summary>
[AssetMenu("Obstacles/Property/Damage")]
public sealed class DamageProperty : ObstaclePropertiesAsset
{
    public override void InitializeEntity(ref EcsWorld world, ref EcsEntity entity) => world.Ensure<Kill>(entity);
}

/// <summary>The obstacle is a gem.</summary>
[AssetMenu("Obstacles/Rubin")]
public sealed class RubinProperty : ObstaclePropertiesAsset
{
    public override void InitializeEntity(ref EcsWorld world, ref EcsEntity entity) => world.Ensure<Rubin>(entity);
}

/// <summary>The obstacle fires volleys of bullets along the tower (its view must be a shooting view).</summary>
[AssetMenu("Obstacles/Property/Shooting")]
public sealed class ShootingProperty : ObstaclePropertiesAsset
{
    /// <summary>Seconds between volleys.</summary>
    public float Interval = 2;
    /// <summary>Floors per second; 0 keeps the bullets on the shooter's floor.</summary>
    public float BulletVerticalSpeed;
    /// <summary>Units per second along the circumference; negative flies against the character's run.</summary>
    public float BulletAngularSpeed = -3;
    /// <summary>Seconds a bullet lives, counted from the volley.</summary>
    public float LifeTime = 3;
    /// <summary>Bullets per muzzle and volley.</summary>
    public int ShootAmount = 1;
    /// <summary>Seconds between the bullets of one series.</summary>
    public float SmallInterval = 0.3f;
    /// <summary>Seconds already on the shooter's clock at the start, to offset its first volley.</summary>
    public float StartTime;

    public override void InitializeEntity(ref EcsWorld world, ref EcsEntity entity)
    {
        var shooter = world.Ensure<ShootingObstacle>(entity);
        shooter.Interval = Interval;
        shooter.BulletVerticalSpeed = BulletVerticalSpeed;
        shooter.BulletAngularSpeed = BulletAngularSpeed;
        shooter.LifeTime = LifeTime;
        shooter.ShootAmount = ShootAmount;
        shooter.SmallInterval = SmallInterval;
        world.Ensure<PassedTime>(entity).value = StartTime;
    }
}
