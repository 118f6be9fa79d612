using Brimvale.Engine;

namespace Brimvale;

/// <summary>The tuning bundle: templates, materials, colour keys, curves and a few numbers.</summary>
[AssetMenu("Brimvale/Prefabs")]
public sealed class Prefabs : DataAsset
{
    public SceneObject? DeathParticle;
    /// <summary>Seconds between death and the lose screen.</summary>
    public float DelayBeforeDeath = 0.5f;
    /// <summary>Seconds of the rise of a tower placed below its final height.</summary>
    public float AnimationSpeed = 5;
    public MovementZone? MovementZonePrefab;
    /// <summary>Thickness of a movement-zone strip, world units.</summary>
    public float MovementZoneHeight = 0.1f;
    public PainterId? MovementPathZonePainterId;
    public Material? CharacterMaterial;
    public PainterId? CharacterPainterId;
    public Material? Sky;
    public Material? Water;
    public PainterId? SkyPainterId;
    public PainterId? WaterPainterId;
    public float ColorTransitionTime = 0.5f;
    public TowerView? TowerView;
    /// <summary>Pixels of pointer travel for the (unscheduled) joystick control.</summary>
    public float JoystickDistance = 40;
    public DomeGenerationParameters DomeGenerationParameters;
    public FloorView? FloorView;
    public PainterId? FloorPainterId;
    /// <summary>Approach-speed factor by jump number.</summary>
    public KeyedCurve AccelerationCurve = KeyedCurve.Constant(1);
    /// <summary>Seconds to the next jump by jump number.</summary>
    public KeyedCurve TimeBetweenJumpCurve = KeyedCurve.Constant(0.25f);
    public SceneObject? CollectRubinParticle;
}

[AssetMenu("Brimvale/Generation Options")]
public sealed class GenerationOptions : DataAsset
{
    public int DistanceBetweenTowers = 50;
    public float MinY = 0.5f;
}
