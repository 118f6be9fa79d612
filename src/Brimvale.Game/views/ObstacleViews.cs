using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>A block that switches between a resting and an active pose by tweening its Root.</summary>
public class PushObstacleView : ProceduralObstacleView
{
    /// <summary>Push blocks always leave a tenth of the segment's width at the outside.</summary>
    private const float EndFactor = 0.9f;

    public Transform? Root;
    public Vector3 MinPosition = new(0, 0, -0.5f);
    public Vector3 MaxPosition = Vector3.Zero;
    public Vector3 MinSize;
    public Vector3 MaxSize;
    /// <summary>Seconds of a switch.</summary>
    public float ScaleSize = 0.2f;

    public PushObstacleView()
    {
        Height = 3;
    }

    public override void UpdateEntity(EcsWorld world) => ApplyBlock(world, EndFactor);

    public override void Activate() => MoveRoot(MaxSize, MaxPosition);

    public override void Deactivate() => MoveRoot(MinSize, MinPosition);

    public override void Show(bool state)
    {
        if (MeshRenderer != null) MeshRenderer.Enabled = state;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Root != null) Tweens.Kill(Root);
    }

    private void MoveRoot(Vector3 size, Vector3 position)
    {
        if (Root == null) return;
        // A new switch takes over from a running one where it stands.
        Tweens.Kill(Root);
        Tweens.LocalScale(Root, size, ScaleSize);
        Tweens.LocalMove(Root, position, ScaleSize);
    }
}

/// <summary>An obstacle that slides its Root between a resting and an active position.</summary>
public class FallingObstacleView : ObstacleView
{
    public Transform? Root;
    public Vector3 MinPosition;
    public Vector3 MaxPosition;
    /// <summary>Seconds of a move.</summary>
    public float Time = 0.2f;

    public override void Activate() => MoveRoot(MaxPosition);

    public override void Deactivate() => MoveRoot(MinPosition);

    public override void Show(bool state)
    {
        if (MeshRenderer != null) MeshRenderer.Enabled = state;
    }

    /// <summary>The arm the weight hangs from: it never blinks and takes the tower's own structure colour.</summary>
    public MeshRenderer? Arm;
    /// <summary>The strap on the weight that meets the arm; painted like it.</summary>
    public MeshRenderer? Strap;

    public override void Repaint(Dictionary<Material, Material> remap, ColorState colorState)
    {
        base.Repaint(remap, colorState);
        var key = Arm?.SharedMaterial;
        if (key == null) return;
        if (!remap.TryGetValue(key, out var copy))
        {
            copy = new Material(key);
            var floor = Array.Find(colorState.Colors, c => c?.Id?.Name == "Floor");
            if (floor != null) copy.Color = floor.Color4;
            remap[key] = copy;
        }
        Arm!.SharedMaterial = copy;
        if (Strap != null) Strap.SharedMaterial = copy;
    }

    protected override void OnDestroy()
    {
        if (Root != null) Tweens.Kill(Root);
    }

    private void MoveRoot(Vector3 position)
    {
        if (Root == null) return;
        Tweens.Kill(Root);
        Tweens.LocalMove(Root, position, Time);
    }
}

/// <summary>An obstacle that fires bullets; only the number of shooting directions matters.</summary>
public class ShootingObstacleView : ObstacleView
{
    public Transform[] ShootingDirection = Array.Empty<Transform>();
    public BulletView? BulletPrefab;
    /// <summary>The bullets' material for this tower, set by Repaint.</summary>
    public Material? BulletMaterial;

    public override void Repaint(Dictionary<Material, Material> remap, ColorState colorState)
    {
        base.Repaint(remap, colorState);
        var key = BulletPrefab?.MeshRenderer?.SharedMaterial;
        if (key == null) return;
        if (!remap.TryGetValue(key, out var copy))
        {
            copy = new Material(key);
            remap[key] = copy;
            var pair = colorState.GetColorFor(PainterId);
            if (pair != null) copy.Color = pair.Color2;
        }
        BulletMaterial = copy;
    }
}
