using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>An obstacle drawn as a wedge that fills its grid segment and narrows outward; one block per floor of a tower.</summary>
public class ProceduralObstacleView : ObstacleView
{
    private const float Pi = 3.1415927f;
    public static readonly Vector3 up = new(0, 1, 0);

    /// <summary>Twelve triangles over the eight corners, each facing out of the block.</summary>
    public static readonly int[] triangles =
    {
        0, 1, 3, 3, 2, 0, // inner face, toward the tower axis
        5, 4, 7, 7, 4, 6, // outer face
        1, 0, 5, 5, 0, 4, // side at the smaller angle
        1, 7, 3, 5, 7, 1, // top
        0, 2, 4, 4, 2, 6, // bottom
        3, 7, 2, 2, 7, 6, // side at the larger angle
    };

    public MeshFilter? MeshFilter;
    /// <summary>Authored with the template; the block code leaves it alone.</summary>
    public Collider? MeshCollider;
    /// <summary>How far the block reaches out from the tower surface.</summary>
    public float Height = 3;
    /// <summary>Share of the segment's width the outer face gives up, in [0, 1].</summary>
    public float EndSizeModificator;
    internal ResultGenerationData? resultGenerationData;

    /// <summary>The block is built to the grid already.</summary>
    public override void SetCellSize(float size)
    {
    }

    public override void UpdateEntity(EcsWorld world) => ApplyBlock(world, EndSizeModificator);

    protected void ApplyBlock(EcsWorld world, float endDistance)
    {
        var result = CreateProceduralObstacleFast(world, Entity, Height, endDistance, 0f, 0f);
        resultGenerationData = result;
        if (MeshFilter != null) MeshFilter.SharedMesh = result.Mesh;
    }

    protected override void OnDestroy()
    {
        // The block is shared through the tower's cache: only its native corners go, once.
        resultGenerationData?.Dispose();
    }

    /// <summary>
    /// The block for an obstacle, shared by every obstacle whose floor rounds to the same key in its tower's cache,
    /// whatever their height or end factor. Its frame has the origin on the tower surface at the segment's middle,
    /// +z pointing away from the axis, spanning [y0, y0 + 1] in height.
    /// </summary>
    public static ResultGenerationData CreateProceduralObstacleFast(EcsWorld world, EcsEntity entity, float height,
        float endDistance, float radiusModificator, float sizeModificator)
    {
        var towerEntity = world.Get<TowerId>(entity)!.value;
        var tower = world.Get<Tower>(towerEntity)!;
        var cache = tower.ProceduralModelCache;
        int key = MathUtil.RoundToInt(world.Get<TowerCoordinates>(entity)!.Floor);
        if (cache.TryGetValue(key, out var cached)) return cached;

        var vertices = new NativeArray<Vector3>(8);
        var corners = vertices.AsSpan();
        ComputeCorners(world, entity, height, endDistance, radiusModificator, sizeModificator,
            sizeModificator - 0.5f + 1f, corners, out float r1, out float r2);
        float shift = MathF.Max(r1, r2) + radiusModificator;
        for (int i = 0; i < corners.Length; i++) corners[i].Z -= shift;

        var mesh = new Mesh("ObstacleBlock");
        mesh.SetVertices(corners);
        mesh.SetTriangles(triangles, false);
        mesh.Bounds = Bounds.FromPoints(corners);
        var result = new ResultGenerationData { Mesh = mesh, Vertices = vertices };
        cache[key] = result;
        tower.value?.Own(mesh);
        return result;
    }

    /// <summary>
    /// The eight corners in the tower frame around angle 0: 0/2 inner bottom at −a/+a, 4/6 outer bottom at
    /// ∓(1 − e)·a, odd corners above their even neighbour at topY. Also gives the two surface radii the
    /// inner face is fitted to (already less the radius modifier).
    /// </summary>
    internal static void ComputeCorners(EcsWorld world, EcsEntity entity, float height, float endDistance,
        float radiusModificator, float sizeModificator, float topY, Span<Vector3> corners, out float r1, out float r2)
    {
        var towerEntity = world.Get<TowerId>(entity)!.value;
        float f = world.Get<TowerCoordinates>(entity)!.Floor;
        int segments = world.Get<FloorRef>(entity)!.Segments;
        float y0 = sizeModificator - 0.5f;
        float a = Pi / segments;
        float e = endDistance;
        r1 = TowerUtility.GetRadius(world, towerEntity, y0 + f, true) - radiusModificator;
        r2 = TowerUtility.GetRadius(world, towerEntity, 0.5f - sizeModificator + f, true) - radiusModificator;
        float ri = MathF.Min(r1, r2);
        float ro = ri + height;

        corners[0] = TowerUtility.GetPosition(-a, y0, ri);
        corners[2] = TowerUtility.GetPosition(a, y0, ri);
        corners[4] = TowerUtility.GetPosition(a * e - a, y0, ro);
        corners[6] = TowerUtility.GetPosition(a - a * e, y0, ro);
        for (int i = 0; i < 8; i += 2)
            corners[i + 1] = new Vector3(corners[i].X, topY, corners[i].Z);
    }
}
