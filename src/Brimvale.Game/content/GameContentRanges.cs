namespace Brimvale;

// The ranges of the tunables and the homes of the bundles, registered on the loader so that a value is
// checked where it is read.
public static partial class GameContentRules
{
    /// <summary>Where the bundles the game takes one of belong, for the error when one is missing.</summary>
    public static ContentLoader AddHomes(ContentLoader loader) => loader
        .Home<LevelCollectionAsset>("levels.json")
        .Home<LevelDescriptionAsset>("levels.json")
        .Home<Prefabs>("prefabs.json")
        .Home<GenerationOptions>("prefabs.json")
        .Home<CameraOptionsParams>("camera.json")
        .Home<PainterId>("painters.json")
        .Home<ColorState>("colors.json")
        .Home<CharacterCollection>("skins.json")
        .Home<SoundSetAsset>("sounds.json");

    /// <summary>
    /// The numeric tunables with a range: wide enough for any tuning that plays, narrow enough that no value
    /// stalls level creation, allocates without bound or turns a position into infinity. Times in seconds,
    /// lengths in world units (one cell wide), heights in floors.
    /// </summary>
    public static ContentLoader AddRanges(ContentLoader loader) => loader
        // Camera
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.DefaultPosition), new(-100, 100, "units"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.DefaultRotation), new(-360, 360, "degrees"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.DefaultTime), new(0, 10, "seconds"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.CameraOffsetDistance), new(0, 200, "units"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.FollowSpeed), ContentRange.Above(0, 100, "floors per second"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.SafeZoneSize), ContentRange.Above(0, 100, "floors"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.FovChangeTime), new(0, 10, "seconds"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.FovOutChangeTime), new(0, 10, "seconds"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.MaxFov), new(5, 170, "degrees"))
        .Range<CameraOptionsParams>(nameof(CameraOptionsParams.DefaultFov), new(5, 170, "degrees"))
        // Tuning bundle: the climb curves are read by jump number within one press.
        .Range<Prefabs>(nameof(Prefabs.DelayBeforeDeath), new(0, 10, "seconds"))
        .Range<Prefabs>(nameof(Prefabs.AnimationSpeed), new(0, 60, "seconds"))
        .Range<Prefabs>(nameof(Prefabs.MovementZoneHeight), new(0, 5, "units"))
        .Range<Prefabs>(nameof(Prefabs.ColorTransitionTime), new(0, 10, "seconds"))
        .Range<Prefabs>(nameof(Prefabs.JoystickDistance), new(0, 10_000, "pixels"))
        .Range<Prefabs>(nameof(Prefabs.AccelerationCurve), ContentRange.Curve(0, float.PositiveInfinity, 0, 20, "× climb speed", aboveMin: true))
        .Range<Prefabs>(nameof(Prefabs.TimeBetweenJumpCurve), ContentRange.Curve(0, float.PositiveInfinity, 0.02, 10, "seconds"))
        .Range<GenerationOptions>(nameof(GenerationOptions.DistanceBetweenTowers), new(0, 10_000, "units"))
        .Range<GenerationOptions>(nameof(GenerationOptions.MinY), new(-1000, 1000, "units"))
        // Dome: rings and columns per tower follow from the steps, its size from the ranges (× top radius).
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.VerticalStep), new(0.05, 100, "units"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.AngleStep), new(0.05, 3.2, "radians"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.MinGenerationRange), ContentRange.Above(0, 0.99, "of the dome's height"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.MaxGenerationRange), ContentRange.Above(0, 0.99, "of the dome's height"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.MinRadius), ContentRange.Above(-1, 5, "× top radius"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.MaxRadius), ContentRange.Above(-1, 5, "× top radius"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.MinHeight), ContentRange.Above(-1, 5, "× top radius"))
        .Range<DomeGenerationParameters>(nameof(DomeGenerationParameters.MaxHeight), ContentRange.Above(-1, 5, "× top radius"))
        // Levels and their building blocks
        .Range<LevelDescriptionAsset>(nameof(LevelDescriptionAsset.StartFloor), new(0, 1000, "floors"))
        .Range<LevelGenerationConfig>(nameof(LevelGenerationConfig.MinFloorsBetweenSafe), new(0, 1000, "floors"))
        .Range<LevelGenerationConfig>(nameof(LevelGenerationConfig.MaxFloorsBetweenSafe), new(0, 1000, "floors"))
        .Range<FloorAsset>(nameof(FloorAsset.Height), new(1, 20, "floor units"))
        .Range<AreaAsset>(nameof(AreaAsset.FloorSize), new(1, 20, "rows"))
        .Range<AreaAsset>(nameof(AreaAsset.SegmentSize), new(1, MaxSegments, "columns"))
        .Range<ObstaclePosition>(nameof(ObstaclePosition.FloorOffset), new(0, 20, "rows"))
        .Range<ObstaclePosition>(nameof(ObstaclePosition.SegmentOffset), new(0, MaxSegments, "columns"))
        .Range<ObstacleDescriptionAsset>(nameof(ObstacleDescriptionAsset.FloorSize), new(1, 20, "rows"))
        .Range<ObstacleDescriptionAsset>(nameof(ObstacleDescriptionAsset.SegmentSize), new(1, MaxSegments, "columns"))
        // Movement types: how far an obstacle travels sizes its movement-zone strip.
        .Range<AngleMoveTypeAsset>(nameof(AngleMoveTypeAsset.AngleSpeedInRadians), new(-100, 100, "radians per second"))
        .Range<AngleMoveTypeAsset>(nameof(AngleMoveTypeAsset.AngleMoveInSegments), new(-MaxSegments, MaxSegments, "segments"))
        .Range<EndlessAngleMoveTypeAsset>(nameof(EndlessAngleMoveTypeAsset.AngleSpeedInRadians), new(-100, 100, "radians per second"))
        .Range<VerticalMoveTypeAsset>(nameof(VerticalMoveTypeAsset.VerticalSpeed), new(-100, 100, "floors per second"))
        .Range<VerticalMoveTypeAsset>(nameof(VerticalMoveTypeAsset.VerticalMove), new(-20, 20, "floors"))
        .Range<ComplexAsset>(nameof(ComplexAsset.Points), new(-MaxSegments, MaxSegments, "cells"))
        .Range<ComplexAsset>(nameof(ComplexAsset.Speed), new(0, 100, "cells per second"))
        .Range<PushTypeAsset>(nameof(PushTypeAsset.DisablePeriod), ContentRange.Above(0, 600, "seconds"))
        .Range<PushTypeAsset>(nameof(PushTypeAsset.ActivePeriod), ContentRange.Above(0, 600, "seconds"))
        .Range<PushTypeAsset>(nameof(PushTypeAsset.FlashNumber), ContentRange.Above(0, 1000, "blinks"))
        .Range<PushTypeAsset>(nameof(PushTypeAsset.FlashPeriod), new(0, 600, "seconds"))
        // Shooting: at most one volley a frame, so the interval and amount bound the bullets alive.
        .Range<ShootingProperty>(nameof(ShootingProperty.Interval), new(0.1, 600, "seconds"))
        .Range<ShootingProperty>(nameof(ShootingProperty.LifeTime), ContentRange.Above(0, 60, "seconds"))
        .Range<ShootingProperty>(nameof(ShootingProperty.ShootAmount), new(1, 20, "bullets"))
        .Range<ShootingProperty>(nameof(ShootingProperty.SmallInterval), new(0, 60, "seconds"))
        .Range<ShootingProperty>(nameof(ShootingProperty.StartTime), new(0, 600, "seconds"))
        .Range<ShootingProperty>(nameof(ShootingProperty.BulletAngularSpeed), new(-100, 100, "radians per second"))
        .Range<ShootingProperty>(nameof(ShootingProperty.BulletVerticalSpeed), new(-100, 100, "floors per second"))
        // Floor shells: vertices per floor follow from the cell size, edges and steps.
        .Range<CylinderProceduralModel>(nameof(CylinderProceduralModel.CellSize), new(0.25, 10, "units"))
        .Range<PolygonCylinderProceduralModel>(nameof(PolygonCylinderProceduralModel.Edges), new(3, 256, "edges"))
        .Range<BasedCurveRoundProceduralModel>(nameof(BasedCurveRoundProceduralModel.AngularStep), ContentRange.Above(0.005, 3.2, "radians"))
        .Range<BasedCurveRoundProceduralModel>(nameof(BasedCurveRoundProceduralModel.Curve), ContentRange.Curve(0, 1, 0, 10, "× radius", aboveMin: true))
        .Range<FixedAnimationCurveProvider>(nameof(FixedAnimationCurveProvider.AnimationCurve), ContentRange.Curve(0, 1, 0, 10, "× radius", aboveMin: true))
        .Range<ParabolicProceduralModel>(nameof(ParabolicProceduralModel.VerticalStep), new(0.02, 100, "units"))
        .Range<ParabolicProceduralModel>(nameof(ParabolicProceduralModel.Edges), new(3, 256, "edges"))
        .Range<ParabolicProceduralModel>(nameof(ParabolicProceduralModel.Parabolic), new(-100, 100))
        .Range<ParabolicProceduralModel>(nameof(ParabolicProceduralModel.FromCenter), new(-100, 100))
        .Range<MeshBakeProceduralModel>(nameof(MeshBakeProceduralModel.Parts), new(1, 360, "parts"))
        .Range<CubeAsset>(nameof(CubeAsset.Size), new(0, 100, "units"))
        .Range<CylinderAsset>(nameof(CylinderAsset.Radius), new(0, 100, "units"))
        .Range<CylinderAsset>(nameof(CylinderAsset.Height), new(0, 100, "units"))
        .Range<CylinderAsset>(nameof(CylinderAsset.Segments), new(3, 256, "segments"));
}
