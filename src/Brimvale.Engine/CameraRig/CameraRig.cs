using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// On the camera's object: while a <see cref="VirtualCamera.Active"/> exists, moves the camera (in
/// LateUpdate, smoothly) to look along that virtual camera's forward axis at its group, far enough
/// back for the group's bounding sphere to fit the view. Otherwise it leaves the camera alone.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The virtual camera that placed the camera this frame, if any.</summary>
    public VirtualCamera? Current { get; private set; }

    protected internal override void LateUpdate()
    {
        var v = VirtualCamera.Active;
        Current = v;
        if (v == null || !v.Follow!.GetBoundingSphere(out var centre, out var radius)) return;

        var rotation = v.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float distance = MathF.Max(v.MinDistance, FramingDistance(radius * v.Padding));
        var targetPos = centre - forward * distance;

        float dt = Time.DeltaTime;
        float k = v.Damping <= 0 ? 1 : 1 - MathF.Exp(-3f * dt / v.Damping);
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, targetPos, k);
        t.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.Rotation, rotation, k));
    }

    private float FramingDistance(float radius)
    {
        var cam = GetBehaviour<Camera>();
        float halfV = (cam?.FieldOfView ?? 60f) * 0.5f * MathUtil.Deg2Rad;
        var screen = Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float half = MathF.Min(halfV, halfH);
        return radius / MathF.Max(MathF.Sin(half), 1e-3f);
    }
}
