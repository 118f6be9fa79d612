using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The camera rig and its tuning; injected by type.</summary>
public sealed class CameraOptions
{
    public EcsEntity Entity;
    public Transform? CameraRoot;
    public Camera? Camera;
    public VirtualCamera? FinalVirtualCamera;
    public TargetGroup? TargetGroup;
    public float WinCameraY = 5;
    public CameraOptionsParams CameraOptionsParams = new();

    public float SafeZoneSize => CameraOptionsParams.SafeZoneSize;
    public float FollowSpeed => CameraOptionsParams.FollowSpeed;
    public float CameraOffsetDistance => CameraOptionsParams.CameraOffsetDistance;
    public Vector3 DefaultPosition => CameraOptionsParams.DefaultPosition;
    public Vector3 DefaultRotation => CameraOptionsParams.DefaultRotation;
    public float DefaultTime => CameraOptionsParams.DefaultTime;
}

[AssetMenu("Brimvale/Camera Options")]
public sealed class CameraOptionsParams : DataAsset
{
    /// <summary>The camera's local position inside the root.</summary>
    public Vector3 DefaultPosition;
    /// <summary>Euler degrees inside the root.</summary>
    public Vector3 DefaultRotation;
    public float DefaultTime = 0.3f;
    /// <summary>Distance of the root outside the tower surface.</summary>
    public float CameraOffsetDistance = 40;
    /// <summary>Camera climb speed, floors per second.</summary>
    public float FollowSpeed = 5;
    public float SafeZoneSize = 5;
    /// <summary>Seconds of the field-of-view tween on press.</summary>
    public float FovChangeTime = 0.2f;
    /// <summary>Field of view (degrees) while pressed.</summary>
    public float MaxFov = 65;
    public float DefaultFov = 60;
    public float FovOutChangeTime = 0.5f;
}
