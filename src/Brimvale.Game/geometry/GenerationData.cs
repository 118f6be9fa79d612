using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Input of every procedural model; passed by reference and only read.</summary>
public struct GenerationParameters
{
    /// <summary>Radius of the floor below (the floor's own for the first floor).</summary>
    public float StartRadius;
    /// <summary>The floor's own radius: segments / 2π.</summary>
    public float Radius;
    /// <summary>Radius of the floor above; no model reads it.</summary>
    public float EndRadius;
    /// <summary>Floor units.</summary>
    public float Height;
    public int Edges;
}

/// <summary>What a procedural model produced. Owns its native arrays; the mesh is not destroyed by Dispose.</summary>
public sealed class ResultGenerationData : IDisposable
{
    /// <summary>Surface radius at relative height x = y / Height; may be absent.</summary>
    public Func<float, float>? RadiusFunction;
    public Mesh Mesh = null!;
    public NativeArray<Vector3>? Vertices;
    public NativeArray<Vector2>? Uvs;

    public void Dispose()
    {
        if (Vertices is { IsCreated: true }) Vertices.Dispose();
        if (Uvs is { IsCreated: true }) Uvs.Dispose();
    }
}

/// <summary>Turns generation parameters into a floor shell. Stateless; every call builds a new mesh.</summary>
public abstract class ProceduralModel : DataAsset
{
    public abstract ResultGenerationData Create(ref GenerationParameters parameters);
}

/// <summary>Supplies a keyed curve (the curve floor model's profile).</summary>
public abstract class AnimationCurveProvider : DataAsset
{
    public abstract KeyedCurve Create();
}

[AssetMenu("Brimvale/Curves/Fixed")]
public sealed class FixedAnimationCurveProvider : AnimationCurveProvider
{
    public KeyedCurve AnimationCurve = KeyedCurve.Constant(1);

    public override KeyedCurve Create() => AnimationCurve;
}

/// <summary>Shape ranges of a tower's dome.</summary>
public struct DomeGenerationParameters
{
    /// <summary>Ring spacing, world units.</summary>
    public float VerticalStep;
    /// <summary>Column spacing, radians.</summary>
    public float AngleStep;
    public float MaxGenerationRange;
    public float MinGenerationRange;
    public float MinRadius;
    public float MaxRadius;
    public float MinHeight;
    public float MaxHeight;
}
